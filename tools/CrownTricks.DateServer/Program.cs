using System.Globalization;
using CrownTricks.DateServer;

// The date endpoint of the daily reward, for local play and for tests: GET /sdate.php answers with today's
// date in UTC as yyyy-MM-dd. It listens on 127.0.0.1 only; every other path is 404.
if (!DateServerOptions.TryParse(args, out DateServerOptions options, out string? problem))
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(DateServerOptions.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(DateServerOptions.Usage);
    return 0;
}

WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
builder.WebHost.UseUrls(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{options.Port}"));
builder.Logging.SetMinimumLevel(LogLevel.Warning);
builder.Services.AddSingleton(TimeProvider.System);

WebApplication app = builder.Build();
app.MapGet("/sdate.php", (TimeProvider clock) =>
    Results.Text(clock.GetUtcNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), "text/plain; charset=utf-8"));

await app.StartAsync();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Date server on http://127.0.0.1:{options.Port}/sdate.php (Ctrl+C stops it)"));
await app.WaitForShutdownAsync();
return 0;
