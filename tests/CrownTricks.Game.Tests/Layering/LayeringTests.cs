using System.Text;
using CrownTricks.Core;
using CrownTricks.Game.Match;

namespace CrownTricks.Game.Tests.Layering;

/// <summary>
/// The folders of Game and of Core depend one way, read from the compiled types: each folder uses only the folders
/// below it in its list, and no folder, listed or new, closes a cycle. The few uses that break the rule on purpose
/// are listed with their reason.
/// </summary>
public class LayeringTests
{
    /// <summary>Game's folders, bottom first ("" is the root: <c>HeadlessHost</c>).</summary>
    private static readonly string[] s_gameLayers = ["common", "profile", "match", "table", "menu", "reward", "ads", "layout", ""];

    /// <summary>
    /// The table controller and its animation hold each other by the fields and calls the game's own names fix
    /// (<c>GameController.suffleAnim</c>, <c>CardSuffleAnim.controller_script</c>); nothing else in the match uses
    /// the table's views.
    /// </summary>
    private static readonly Allowed[] s_gameAllowed = [new("match", "table", "GameController -> CardSuffleAnim")];

    /// <summary>Core's folders, bottom first ("" is the root: cards, rules, the computer's choice).</summary>
    private static readonly string[] s_coreLayers = ["", "record", "expert", "simulation"];

    /// <summary>No exceptions: the simulator stands on the expert engine, never the other way round.</summary>
    private static readonly Allowed[] s_coreAllowed = [];

    [Fact]
    public void Game_folders_depend_one_way()
    {
        FolderGraph graph = FolderGraph.Read(typeof(GameController).Assembly.Location, "CrownTricks.Game");
        Assert.Contains("match", graph.Folders);
        Assert.Contains("common", graph.Folders);
        string violations = Violations(graph, s_gameLayers, s_gameAllowed);
        Assert.True(violations.Length == 0, violations);
    }

    [Fact]
    public void Core_folders_depend_one_way()
    {
        FolderGraph graph = FolderGraph.Read(typeof(Card).Assembly.Location, "CrownTricks.Core");
        Assert.Contains("expert", graph.Folders);
        string violations = Violations(graph, s_coreLayers, s_coreAllowed);
        Assert.True(violations.Length == 0, violations);
    }

    [Fact]
    public void The_reader_sees_uses_in_bodies_signatures_and_closures()
    {
        // Uses the layering depends on, each of a different kind: a base type, a field, a call in a method body,
        // a type test inside a lambda.
        FolderGraph graph = FolderGraph.Read(typeof(GameController).Assembly.Location, "CrownTricks.Game");
        Assert.Contains("ResultView -> AfterFrame", graph.Edges[("table", "common")]);
        Assert.Contains("GameController -> CardSuffleAnim", graph.Edges[("match", "table")]);
        Assert.Contains("MainMenu -> GameSettings", graph.Edges[("menu", "common")]);
        Assert.Contains("BannerPlacement -> BannerNeighbours", graph.Edges[("ads", "common")]);
        Assert.Contains("TableBannerNeighbour -> GameController", graph.Edges[("table", "match")]);
    }

    private sealed record Allowed(string From, string To, string? Use);

    /// <summary>Every use that points up the list or closes a cycle, one line each; empty when there is none.</summary>
    private static string Violations(FolderGraph graph, string[] layers, Allowed[] allowed)
    {
        var text = new StringBuilder();
        var edges = new Dictionary<(string From, string To), List<string>>();
        foreach (((string from, string to), SortedSet<string> uses) in graph.Edges)
        {
            var kept = uses.Where(u => !allowed.Any(a => a.From == from && a.To == to && (a.Use == null || a.Use == u))).ToList();
            if (kept.Count > 0)
            {
                edges[(from, to)] = kept;
            }
        }

        foreach (((string from, string to), List<string> uses) in edges.OrderBy(e => e.Key))
        {
            int f = Array.IndexOf(layers, from);
            int t = Array.IndexOf(layers, to);
            if (f >= 0 && t >= 0 && t > f)
            {
                text.AppendLine($"'{Shown(from)}' uses '{Shown(to)}', which stands above it: {string.Join(", ", uses)}");
            }
        }

        // Folders not in the list yet may go anywhere, as long as they close no cycle.
        foreach (List<string> cycle in Cycles(graph.Folders, edges.Keys))
        {
            text.AppendLine("A cycle: " + string.Join(" -> ", cycle.Select(Shown)));
        }

        return text.ToString();
    }

    private static string Shown(string folder) => folder.Length == 0 ? "(root)" : folder;

    /// <summary>The strongly connected groups of more than one folder, each as a path that goes round it.</summary>
    private static List<List<string>> Cycles(IEnumerable<string> folders, IEnumerable<(string From, string To)> edges)
    {
        var next = folders.ToDictionary(f => f, _ => new List<string>());
        foreach ((string from, string to) in edges)
        {
            next[from].Add(to);
        }

        var found = new List<List<string>>();
        var done = new HashSet<string>();
        foreach (string start in next.Keys.Order(StringComparer.Ordinal))
        {
            // A path from start back to start through folders not yet reported.
            var path = new List<string> { start };
            if (!done.Contains(start) && FindWayBack(start, start, next, path, new HashSet<string> { start }, done))
            {
                found.Add(path);
                done.UnionWith(path);
            }
        }

        return found;
    }

    private static bool FindWayBack(string start, string at, Dictionary<string, List<string>> next, List<string> path,
        HashSet<string> seen, HashSet<string> done)
    {
        foreach (string n in next[at])
        {
            if (n == start)
            {
                path.Add(start);
                return true;
            }

            if (!done.Contains(n) && seen.Add(n))
            {
                path.Add(n);
                if (FindWayBack(start, n, next, path, seen, done))
                {
                    return true;
                }

                path.RemoveAt(path.Count - 1);
            }
        }

        return false;
    }
}
