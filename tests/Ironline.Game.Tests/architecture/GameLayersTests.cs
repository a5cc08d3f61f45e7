using System.Reflection;
using Ironline.Engine.Core;
using Ironline.Game.Level;
using Ironline.Game.Model;

namespace Ironline.Game.Tests.Architecture;

/// <summary>
/// Holds the game's folders to the layers of docs/game.md. A folder uses another when one of its types refers to one
/// of the other's (base types, fields, signatures, and every type, field and method its code names; constants leave no
/// trace). Each folder's allowed set lists what it may use; among the behaviour folders there may be no cycle at all,
/// so no two folders use each other.
/// </summary>
public class GameLayersTests
{
    private static readonly Assembly Game = typeof(TrainLevelManagerScript).Assembly;
    private static readonly Assembly Executable = typeof(CommandLine).Assembly;

    private static readonly string[] Below = { "model", "sound", "platform", "content", "records" };

    /// <summary>The folders that hold the game's behaviours; they may use the layers below and one another, acyclically.</summary>
    private static readonly string[] BehaviourFolders =
        { "behaviours", "rail", "train", "environments", "enemies", "turrets", "powerups", "level", "menus", "services" };

    /// <summary>What each folder may use besides the engine.</summary>
    private static readonly Dictionary<string, string[]> Allowed = BuildAllowed();

    private static Dictionary<string, string[]> BuildAllowed()
    {
        var allowed = new Dictionary<string, string[]>
        {
            ["model"] = [],
            ["sound"] = [],
            ["platform"] = ["model", "sound"],
            ["content"] = ["model", "sound", "platform"],
            ["records"] = ["model"],
            ["unplaced"] = [.. Below, .. BehaviourFolders],
            ["automation"] = [.. Below, .. BehaviourFolders, "scenes"],
            ["scenes"] = [.. Below, .. BehaviourFolders, "automation"],
        };
        foreach (var f in BehaviourFolders) allowed[f] = [.. Below, .. BehaviourFolders];
        return allowed;
    }

    private static string? FolderOf(Type t) =>
        t.Namespace is { } ns && ns.StartsWith("Ironline.Game.", StringComparison.Ordinal)
            ? ns["Ironline.Game.".Length..].Split('.')[0].ToLowerInvariant()
            : null;

    /// <summary>Folder → folder → one example "A uses B" for each pair.</summary>
    private static Dictionary<string, Dictionary<string, string>> FolderUses()
    {
        var uses = new Dictionary<string, Dictionary<string, string>>();
        foreach (var t in Game.GetTypes())
        {
            string? from = FolderOf(t);
            if (from is null) continue;
            foreach (var r in TypeReferences.Of(t))
            {
                string? to = r.Assembly == Game ? FolderOf(r) : null;
                if (to is null || to == from) continue;
                if (!uses.TryGetValue(from, out var m)) uses[from] = m = new();
                m.TryAdd(to, $"{t.FullName} uses {r.FullName}");
            }
        }
        return uses;
    }

    [Fact]
    public void Every_folder_uses_only_the_layers_it_may()
    {
        var uses = FolderUses();
        var wrong = new List<string>();
        foreach (var (from, targets) in uses)
        {
            if (!Allowed.TryGetValue(from, out var allowed))
            {
                wrong.Add($"{from}/ is not a known layer: place it in docs/game.md and in this test ({targets.Values.First()})");
                continue;
            }
            foreach (var (to, example) in targets)
                if (Array.IndexOf(allowed, to) < 0) wrong.Add($"{from}/ may not use {to}/: {example}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void No_two_folders_depend_on_each_other_and_the_behaviour_folders_form_no_cycle()
    {
        var uses = FolderUses();
        var wrong = new List<string>();
        foreach (var (a, targets) in uses)
            foreach (var b in targets.Keys)
                if (string.CompareOrdinal(a, b) < 0 && uses.TryGetValue(b, out var back) && back.ContainsKey(a))
                    wrong.Add($"{a}/ and {b}/ use each other: {targets[b]}; {back[a]}");

        // Longer cycles, by a depth-first walk over the use graph.
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        void Visit(string f)
        {
            state[f] = 1;
            path.Add(f);
            if (uses.TryGetValue(f, out var next))
                foreach (var g in next.Keys)
                {
                    if (!state.TryGetValue(g, out int s)) Visit(g);
                    else if (s == 1 && path.IndexOf(g) < path.Count - 2)
                        wrong.Add("cycle: " + string.Join(" -> ", path.Skip(path.IndexOf(g))) + " -> " + g);
                }
            path.RemoveAt(path.Count - 1);
            state[f] = 2;
        }
        foreach (var f in uses.Keys.OrderBy(k => k, StringComparer.Ordinal))
            if (!state.ContainsKey(f)) Visit(f);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// unplaced/ holds the behaviours the game's rules define that no scene places: nothing outside it uses them, and
    /// every behaviour of the other behaviour folders is used by a scene or by another part (directly or through
    /// others). A scene that starts placing one moves it back to its subsystem's folder.
    /// </summary>
    [Fact]
    public void Unplaced_holds_exactly_the_behaviours_no_scene_places()
    {
        var all = Game.GetTypes().Concat(Executable.GetTypes()).ToList();
        var refs = all.ToDictionary(t => t, TypeReferences.Of);
        static Type Outer(Type t)
        {
            while (t.DeclaringType is { } d) t = d;
            return t;
        }
        bool IsBehaviour(Type t) => !t.IsAbstract && typeof(Behaviour).IsAssignableFrom(t) && t.DeclaringType is null && t.Assembly == Game;

        var unplaced = Game.GetTypes().Where(t => IsBehaviour(t) && FolderOf(t) == "unplaced").ToHashSet();
        var users = new List<string>();
        foreach (var u in all)
            foreach (var r in refs[u])
                if (unplaced.Contains(r) && FolderOf(Outer(u)) != "unplaced") users.Add($"{u.FullName} uses {r.Name}");
        Assert.True(users.Count == 0, "placed or used, so not unplaced:\n" + string.Join("\n", users));

        // Used at all: reached from a scene, the executable or automation, through any chain of types.
        var used = new HashSet<Type>();
        var queue = new Queue<Type>(all.Where(t => t.Assembly == Executable || FolderOf(t) is "scenes" or "automation"));
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            foreach (var r in refs.TryGetValue(t, out var rs) ? rs : [])
            {
                var o = Outer(r);
                if (o.Assembly != Game || !used.Add(o)) continue;
                foreach (var nested in all.Where(n => Outer(n) == o)) queue.Enqueue(nested);
            }
        }
        var idle = Game.GetTypes()
            .Where(t => IsBehaviour(t) && Array.IndexOf(BehaviourFolders, FolderOf(t)) >= 0 && !used.Contains(t))
            .Select(t => t.FullName).ToList();
        Assert.True(idle.Count == 0, "no scene places these; move them to unplaced/:\n" + string.Join("\n", idle));
    }

    /// <summary>Every behaviour that answers a named message says so with the message's interface.</summary>
    [Fact]
    public void Every_receiver_of_a_message_declares_its_interface()
    {
        var contracts = new (string message, Type parameter, Type contract)[]
        {
            (MessageNames.BulletHit, typeof(MessageContDetail), typeof(IBulletHit)),
            (MessageNames.BulletHit, typeof(float), typeof(IBulletHitForce)),
            (MessageNames.LinkShooting, typeof(MessageContDetail), typeof(ILinkShooting)),
            (MessageNames.DeathCall, typeof(void), typeof(IDeathCall)),
            (MessageNames.ActivateBoundry, typeof(void), typeof(IActivateBoundry)),
        };
        var wrong = new List<string>();
        foreach (var t in Game.GetTypes().Concat(Executable.GetTypes()))
        {
            if (!typeof(Behaviour).IsAssignableFrom(t)) continue;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ps = m.GetParameters();
                var parameter = ps.Length == 0 ? typeof(void) : ps.Length == 1 ? ps[0].ParameterType : null;
                bool named = false;
                foreach (var (message, p, contract) in contracts)
                {
                    if (m.Name != message) continue;
                    named = true;
                    if (p == parameter && !contract.IsAssignableFrom(t)) wrong.Add($"{t.FullName}.{m.Name} does not declare {contract.Name}");
                }
                if (named && !contracts.Any(c => c.message == m.Name && c.parameter == parameter))
                    wrong.Add($"{t.FullName}.{m.Name} answers {m.Name} with an argument no sender passes");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
