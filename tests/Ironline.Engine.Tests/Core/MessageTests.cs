using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Engine.Tests.Core;

public class MessageTests
{
    public class Damage
    {
        public float amount;
        public string name = "";
    }

    public sealed class SplashDamage : Damage { }

    public abstract class ReceiverBase : Behaviour
    {
        public readonly List<string> got = new();
        public virtual void Hit(Damage d) => got.Add($"base hit {d.amount}");
        /// <summary>
        /// Private and declared on the base class, so the `Secret` row passes only if the lookup
        /// climbs from Receiver to ReceiverBase. Reflection on a derived type alone does not return
        /// private methods of its base.
        /// </summary>
        private void Secret() => got.Add("base secret");
    }

    public sealed class Receiver : ReceiverBase
    {
        /// <summary>
        /// The override has to run once and alone; a `base hit` line would mean the base method was
        /// picked instead.
        /// </summary>
        public override void Hit(Damage d) => got.Add($"hit {d.amount} by {d.name}");
        public void Heal(float amount) => got.Add($"heal {amount}");
        public void Count(int n) => got.Add($"count {n}");
        public void Maybe(float? v) => got.Add($"maybe {v?.ToString() ?? "none"}");
        public void Ping() => got.Add("ping");
        public bool Check(int n) { got.Add($"check {n}"); return n > 0; }
        private void Hidden(string s) => got.Add($"hidden {s}");
    }

    /// <summary>
    /// Shares the method name Heal with Receiver, so one message to an object holding both meets a
    /// failing receiver as well as a working one.
    /// </summary>
    public sealed class Fragile : Behaviour
    {
        public void Heal(float amount) => throw new InvalidOperationException("broken receiver");
    }

    public static TheoryData<string, object?, string> Deliveries() => new()
    {
        // message, argument, what the receiver writes
        { "Hit", new Damage { amount = 25, name = "PlayerShooter" }, "hit 25 by PlayerShooter" },
        { "Hit", new SplashDamage { amount = 600, name = "Missile" }, "hit 600 by Missile" },
        { "Heal", 1000f, "heal 1000" },
        { "Heal", 3, "heal 3" },          // int to float
        { "Heal", 2.5, "heal 2.5" },      // double to float
        { "Count", 7L, "count 7" },       // long to int
        { "Count", 2.5f, "count 2" },     // float to int, rounding half to even
        { "Maybe", 4, "maybe 4" },        // int to float?
        { "Maybe", null, "maybe none" },
        { "Ping", "ignored", "ping" },    // argument dropped for a method without parameters
        { "Check", 5, "check 5" },        // a return value is dropped
        { "Hidden", "x", "hidden x" },
        { "Secret", null, "base secret" },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void A_message_reaches_the_method_of_that_name_with_its_argument_converted_as_needed(string message, object? argument, string expected)
    {
        using var host = TestHost.Create();
        var go = host.CreateObject("tank");
        var r = go.AddComponent<Receiver>();
        // Here the static type is object, so conversion has to go by the runtime type. The switch
        // sends the same value again with its own static type, which is why two equal lines are
        // expected.
        go.SendMessage(message, argument);
        // The generic form, as a caller holding the typed value sends it.
        switch (argument)
        {
            case float f: go.SendMessage(message, f); break;
            case int i: go.SendMessage(message, i); break;
            // Must stand before the Damage case, because the compiler rejects a case that an
            // earlier one already covers. Long, double, string and null arguments fall to the
            // default.
            case SplashDamage sd: go.SendMessage(message, sd); break; // to a method taking the base record
            case Damage d: go.SendMessage(message, d); break;
            default: go.SendMessage(message, argument); break;
        }
        Assert.Equal(new[] { expected, expected }, r.got);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Missing_and_mismatched_receivers_and_failing_ones_are_reported_and_the_game_goes_on()
    {
        using var host = TestHost.Containing();
        var go = host.CreateObject("tank");
        var fragile = go.AddComponent<Fragile>();
        var r = go.AddComponent<Receiver>();

        go.SendMessage("Nobody", 1);
        go.SendMessage("Nobody", 1, SendMessageOptions.DontRequireReceiver);
        go.BroadcastMessage("Nobody");
        go.SendMessageUpwards("Nobody", 2f);
        go.SendMessage("Count", 1e20f);                      // does not fit an int
        go.SendMessage("Count", "seven");
        go.SendMessage("Heal", 5f);                          // Fragile throws; Receiver still heals
        Assert.Equal(new[] { "heal 5" }, r.got);
        var errors = host.Errors();
        Assert.Equal("SendMessage Nobody has no receiver! (on 'tank')", errors[0]);
        Assert.Equal("BroadcastMessage Nobody has no receiver! (on 'tank')", errors[1]);
        Assert.Equal("SendMessageUpwards Nobody has no receiver! (on 'tank')", errors[2]);
        Assert.Equal("SendMessage Count: Receiver.Count takes Int32, not Single (on 'tank')", errors[3]);
        Assert.Equal("SendMessage Count: Receiver.Count takes Int32, not String (on 'tank')", errors[4]);
        Assert.Contains("broken receiver", errors[5]);
        Assert.Contains("Fragile", errors[5]);
        Assert.Equal(6, errors.Count);
        Assert.False(fragile == null);
        // The failing receiver is out: it hears the next message no more, and nothing more is logged of it.
        Assert.True(fragile.isFaulted && !fragile.enabled);
        go.SendMessage("Heal", 3f);
        Assert.Equal(new[] { "heal 5", "heal 3" }, r.got);
        Assert.Equal(6, host.Errors().Count);

        // The line names the object as it is called now, also for a message that just missed under another name.
        go.name = "wreck";
        go.SendMessageUpwards("Nobody", 2f);
        Assert.Equal("SendMessageUpwards Nobody has no receiver! (on 'wreck')", host.Errors()[^1]);
    }

    [Fact]
    public void Broadcasts_reach_active_descendants_and_upward_messages_the_parents()
    {
        using var host = TestHost.Create();
        var root = host.CreateObject("tank");
        var turret = host.CreateObject("turret");
        turret.transform.SetParent(root.transform);
        var barrel = host.CreateObject("barrel");
        barrel.transform.SetParent(turret.transform);
        var rr = root.AddComponent<Receiver>();
        var rt = turret.AddComponent<Receiver>();
        var rb = barrel.AddComponent<Receiver>();

        root.BroadcastMessage("Hit", new Damage { amount = 600, name = "Missile" });
        // Starts at the barrel itself, then reaches the turret and the root.
        barrel.SendMessageUpwards("Heal", 2);
        // Also cuts off the barrel, whose own flag is untouched, so the root alone logs the ping.
        turret.SetActive(false);
        root.BroadcastMessage("Ping");
        Assert.Equal(new[] { "hit 600 by Missile", "heal 2", "ping" }, rr.got);
        Assert.Equal(new[] { "hit 600 by Missile", "heal 2" }, rt.got);
        Assert.Equal(new[] { "hit 600 by Missile", "heal 2" }, rb.got);
    }
}
