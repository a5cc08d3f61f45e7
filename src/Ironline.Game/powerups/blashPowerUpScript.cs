using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Game.Enemies;
using Ironline.Game.Model;

namespace Ironline.Game.Powerups;

/// <summary>
/// The kill trigger: whatever shape enters this object's trigger volume has its object sent "DeathCall", the
/// instant-death message that flyers, tanks and ground-enemy hit points answer (and the blast sphere's driver, which a
/// blast missile carrying this trigger sets off at the blast shoot point). A receiver is required, so an object that
/// cannot answer only earns an engine diagnostic; which layers the trigger meets is scene data. Each entry is also
/// written to the log at debug level with the object's name.
/// </summary>
public class blashPowerUpScript : Behaviour
{
    // PERF: each name's line is built once; a blast meets the same few enemy kinds blast after blast. Bounded, in case
    // names are made up on the fly: past the bound lines are built each time.
    private const int MaxLines = 64;
    private readonly Dictionary<string, string> _lines = new(StringComparer.Ordinal);
    [NonSerialized] private RunState? _run;

    protected override void OnTriggerEnter(Collider other)
    {
        var touched = other.gameObject;
        Log.Debug(LineFor(touched.name));
        // An aircraft that was not dying already is one the blast brought down.
        var flyer = touched.GetComponent<EnemyControllerScript>();
        if (flyer != null && flyer.moveState != EnemyControllerScript.Dying) (_run ??= RunState.Of(this)).AircraftBlasted();
        touched.SendMessage(MessageNames.DeathCall);
    }

    private string LineFor(string name)
    {
        if (_lines.TryGetValue(name, out var line)) return line;
        line = "Blast DeathCall == " + name;
        if (_lines.Count < MaxLines) _lines[name] = line;
        return line;
    }
}
