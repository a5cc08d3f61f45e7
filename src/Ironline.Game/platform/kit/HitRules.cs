using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Game.Model;

namespace Ironline.Game.Platform;

/// <summary>
/// How each kind of shot hands damage to what it strikes. Only a shape with a rigid body takes a hit, and then the
/// rigid body's object receives "BulletHit" with a record of that hit (a value: each receiver has its own copy); a shape
/// without one stops the shot and receives nothing. Every message requires a receiver: a struck body without one makes
/// the engine log an error-level line, and the game goes on.
/// </summary>
public static class HitRules
{
    /// <summary>Damage of a guided missile's detonation at its target.</summary>
    public const float MissileDamage = 600f;
    /// <summary>Damage of one beam or bolt hit check.</summary>
    public const float BeamDamage = 1f;

    /// <summary>
    /// A projectile's impact: the struck body and all its children, only when the body is tagged "Enemy" or
    /// "playerTrain"; the amount and tag are those the shot was linked with. True when a record was sent.
    /// </summary>
    public static bool Projectile(Collider struck, float amount, string? shooterTag)
    {
        var body = BodyOf(struck);
        if (body is null) return false;
        if (body.tag != TagNames.Enemy && body.tag != TagNames.PlayerTrain) return false;
        CountPlayerHit(body, shooterTag);
        body.BroadcastMessage(MessageNames.BulletHit, new MessageContDetail(amount, shooterTag ?? ""));
        return true;
    }

    /// <summary>One hit check of a beam: the struck body and all its children, any tag, amount 1.</summary>
    public static bool Beam(Collider struck, string? shooterTag)
    {
        var body = BodyOf(struck);
        if (body is null) return false;
        CountPlayerHit(body, shooterTag);
        body.BroadcastMessage(MessageNames.BulletHit, new MessageContDetail(BeamDamage, shooterTag ?? ""));
        return true;
    }

    /// <summary>One hit check of a lightning bolt: the struck body only, any tag, amount 1.</summary>
    public static bool Lightning(Collider struck, string? shooterTag)
    {
        var body = BodyOf(struck);
        if (body is null) return false;
        CountPlayerHit(body, shooterTag);
        body.SendMessage(MessageNames.BulletHit, new MessageContDetail(BeamDamage, shooterTag ?? ""));
        return true;
    }

    /// <summary>
    /// A guided missile's detonation at <paramref name="target"/>: the target and all its children, any tag, 600, the
    /// missile's own tag; then the debug line "Missile Hit " and the target's name.
    /// </summary>
    public static void Missile(GameObject target, string missileTag, Log log)
    {
        target.BroadcastMessage(MessageNames.BulletHit, new MessageContDetail(MissileDamage, missileTag));
        log.Debug(MissileHitLine(target.name));
    }

    // PERF: the line for each target name, made once: a salvo strikes the same few tanks again and again. The names
    // are those of a scene's objects, so the table stays small; past 256 names a line is built each time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> MissileHitLines = new();

    private static string MissileHitLine(string name)
    {
        if (MissileHitLines.TryGetValue(name, out var line)) return line;
        line = "Missile Hit " + name;
        if (MissileHitLines.Count < 256) MissileHitLines.TryAdd(name, line);
        return line;
    }

    /// <summary>A shot of the player's weapon that strikes an enemy counts as a hit of the run.</summary>
    private static void CountPlayerHit(GameObject body, string? shooterTag)
    {
        if (shooterTag != TagNames.PlayerShooter || body.tag != TagNames.Enemy || body.scene is not { } scene) return;
        RunState.Of(scene).ShotHit();
    }

    /// <summary>The object of the shape's rigid body, or null for a shape without one.</summary>
    public static GameObject? BodyOf(Collider struck)
    {
        var rb = struck.attachedRigidbody;
        return rb == null ? null : rb.gameObject;
    }
}
