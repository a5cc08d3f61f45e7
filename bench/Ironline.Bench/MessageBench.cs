using System.Diagnostics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;

namespace Ironline.Bench;

/// <summary>
/// Named messages as weapon hits deliver them: "BulletHit" with a fresh damage record (a class of a float and a
/// string) to a tank of four components, one of which answers; the same broadcast to the tank and its two children,
/// each with a receiver; and a float argument. Reports the time and the bytes allocated per message; the goal is no
/// bytes beyond the record itself. Warm-up: <see cref="Warmup"/> on each measured loop first.
/// </summary>
public static class MessageBench
{
    public sealed class HitRecord
    {
        public float amount;
        public string name;
        public HitRecord(float amount, string name) { this.amount = amount; this.name = name; }
    }

    private sealed class HitPoints : Behaviour
    {
        public float health = 1e9f;
        public void BulletHit(HitRecord r) => health -= r.amount;
        public void Heal(float amount) => health += amount;
    }

    private sealed class Tracks : Behaviour { }
    private sealed class Smoke : Behaviour { }

    public static int Run(string[] args)
    {
        using var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        var tank = host.CreateObject("tank");
        tank.AddComponent<Tracks>();
        tank.AddComponent<BoxCollider>();
        tank.AddComponent<Smoke>();
        var hp = tank.AddComponent<HitPoints>();
        for (int i = 0; i < 2; i++)
        {
            var part = host.CreateObject("part" + i);
            part.transform.SetParent(tank.transform);
            part.AddComponent<HitPoints>();
        }

        const int n = 1_000_000;
        var record = Measure(n, () => _ = new HitRecord(25f, "PlayerShooter"));
        var send = Measure(n, () => tank.SendMessage("BulletHit", new HitRecord(25f, "PlayerShooter")));
        var broadcast = Measure(n, () => tank.BroadcastMessage("BulletHit", new HitRecord(600f, "Missile")));
        var number = Measure(n, () => tank.SendMessage("Heal", 1f));
        Console.WriteLine($"messages: warm-up {Warmup.seconds:0.#} s of each measured loop, then {n} messages each; receiver health {hp.health:F0}");
        Console.WriteLine($"  a new record alone:              {record.ns,6:F1} ns, {record.bytes,5:F1} bytes");
        Console.WriteLine($"  SendMessage BulletHit + record:  {send.ns,6:F1} ns, {send.bytes,5:F1} bytes ({send.bytes - record.bytes:F1} beyond the record)");
        Console.WriteLine($"  BroadcastMessage to 3 + record:  {broadcast.ns,6:F1} ns, {broadcast.bytes,5:F1} bytes ({broadcast.bytes - record.bytes:F1} beyond the record)");
        Console.WriteLine($"  SendMessage Heal(float):         {number.ns,6:F1} ns, {number.bytes,5:F1} bytes");
        return 0;
    }

    private static (double ns, double bytes) Measure(int n, Action send)
    {
        Warmup.Run(send);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) send();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds * 1e6 / n, (double)bytes / n);
    }
}
