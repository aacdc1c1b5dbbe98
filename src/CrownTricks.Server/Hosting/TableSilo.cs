using System.Net;
using CrownTricks.Server.Tables;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Configuration;
using Orleans.Serialization;
using Orleans.Serialization.Cloning;
using Orleans.Storage;
using StackExchange.Redis;

namespace CrownTricks.Server.Hosting;

/// <summary>The silo of the table server: clustering and table storage as the settings choose, and the tables' services.</summary>
public static class TableSilo
{
    public const string ServiceId = "crowntricks";
    public const string ClusterId = "crowntricks-tables";
    public const string StorageName = "tables";

    public static void Configure(ISiloBuilder silo, ServerSettings settings)
    {
        silo.Configure<ClusterOptions>(o =>
        {
            o.ServiceId = ServiceId;
            o.ClusterId = ClusterId;
        });

        if (settings.Redis is null)
        {
            silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort, serviceId: ServiceId, clusterId: ClusterId);
            silo.Services.AddKeyedSingleton<IGrainStorage>(StorageName, (_, _) => new SqliteGrainStorage(settings.Database));
        }
        else
        {
            string redis = settings.Redis;
            silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(redis));
            silo.AddRedisGrainStorage(StorageName, o => o.ConfigurationOptions = ConfigurationOptions.Parse(redis));
            IPAddress advertised = IPAddress.Parse(settings.Advertise);
            silo.ConfigureEndpoints(advertised, settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: !IPAddress.IsLoopback(advertised));
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // A dead silo is declared dead within a few seconds, so its tables come back elsewhere quickly.
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
            });
        }

        AddTableServices(silo.Services);
    }

    /// <summary>What every silo that hosts tables needs, the test cluster's included.</summary>
    public static void AddTableServices(IServiceCollection services)
    {
        services.AddSerializer(s => s.AddContractsAsJson());
        services.AddSingleton<TableClock>();
        services.AddSingleton<TableTimings>();
        services.AddSingleton<ExpertSeats>();
    }

    /// <summary>
    /// The wire types the hub and the grains share travel between silos as JSON. Within a silo they are passed as
    /// they are: they are records that nothing changes once built, so a call to a grain or observer on the same silo
    /// need not write and read them again.
    /// </summary>
    public static ISerializerBuilder AddContractsAsJson(this ISerializerBuilder builder)
    {
        builder.Services.AddSingleton<IGeneralizedCopier, ContractsByReference>();
        return builder.AddJsonSerializer(isSerializable: IsContract, isCopyable: _ => false);
    }

    private static bool IsContract(Type t) => t.Namespace == typeof(Online.Contracts.TableView).Namespace;

    private sealed class ContractsByReference : IGeneralizedCopier
    {
        public bool IsSupportedType(Type type) => IsContract(type);

        public object? DeepCopy(object? input, CopyContext context) => input;
    }
}
