using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Environments;

/// <summary>
/// Environment 2, the eclipse, in stages run once per start:
/// 1 the sun may move; 2 it climbs toward <see cref="SunMoveToPoint"/> until within 305; 3 it settles while the crossing
/// body heads for <see cref="OverLapingPlanetMoveToPoint"/>, until the body is within 280 of the sun; 4 the body slows
/// and the sky turns toward the eclipse colour until they are within 70; 5 the body passes the sun's middle until they
/// are 80 apart; 6 the sky turns toward the return colour of the same index until they are 900 apart, when the sun
/// starts setting and the exit begins; 7 once the body is within 800 of its point the end is reported to the manager;
/// 8 nothing more. The wind particles (entry 1 of <see cref="EnvironmentParticles"/>) blow harder at each stage change.
/// The exit glides the sun, the body and the group away beside stages 7 and 8; once the group is within 100 of
/// <see cref="moveTo"/> it is put back and the object deactivates itself.
/// </summary>
/// <remarks>
/// The manager blends the same sky material toward its own colour for this environment every tick; what shows is
/// both blends together. Three debug lines mark the progress: "Environment Ended 2" (exit begins),
/// "Environment Ended 2.0" (end reported), "Environment Ended 2.2" (exit done). If the body never comes within 280 of
/// the sun the environment stays in stage 3 and never reports its end. Needs at least two particle objects.
/// </remarks>
public class Environment2ControllerScript : Behaviour, IEnvironmentController
{
    public const float SunClimbFraction = 0.003f, SunSetFractionOnExit = 0.0012f, GroupExitFraction = 0.0006f;

    /// <summary>Scenery that slides away at the end.</summary>
    public GameObject parentObj = null!;
    /// <summary>Objects with particle systems; entry 1 is the wind whose speed changes.</summary>
    public GameObject[] EnvironmentParticles = [];
    /// <summary>Far point the group slides to at the end.</summary>
    public GameObject moveTo = null!;
    private bool EndCheck;
    private bool SunMoveCheck;
    public GameObject Sun = null!;
    /// <summary>Possible sun start points; when empty the sun starts where it was left.</summary>
    public GameObject[] SunSpawnPoints = [];
    /// <summary>The body that crosses the sun.</summary>
    public GameObject OverLapingPlanet = null!;
    public GameObject[] OverLapingPlanetSpawnPoints = [];
    /// <summary>Where the sun climbs to.</summary>
    public GameObject SunMoveToPoint = null!;
    /// <summary>Where the crossing body heads.</summary>
    public GameObject OverLapingPlanetMoveToPoint = null!;
    /// <summary>Where the sun sets to during the exit.</summary>
    public GameObject sunMoveToPointEnd = null!;
    /// <summary>Per-tick fraction of the crossing body's glide; the stages change it.</summary>
    public float overLappingPlanetSpeed = 0.001f;
    private int EnvState;
    /// <summary>The sky material whose colour is blended.</summary>
    public Material SkyBox = null!;
    /// <summary>Eclipse sky colours; one is picked per start.</summary>
    public Color[] targetColor = [];
    /// <summary>After-eclipse sky colours, at the same index.</summary>
    public Color[] CurrentColor = [];
    private int colorIndex;
    private Vector3 parentPreviousPosition;
    private EnvironmentManagerScript? EMS;

    internal int stage => EnvState;
    internal int pickedColor => colorIndex;
    internal bool leaving => EndCheck;
    internal EnvironmentManagerScript? manager => EMS;

    public void SetUpEnvironment(EnvironmentManagerScript ems) => EMS = ems;

    /// <summary>
    /// Particles on, stage 1, a colour index and the start points of the sun and the body drawn, the group's position
    /// recorded. Started again while its previous exit is still running (drawn twice in a row), the group is first put
    /// back, so the recorded position stays the original one.
    /// </summary>
    public void StartEnvironment()
    {
        EnvironmentEffects.SetEmission(EnvironmentParticles, true);
        if (EndCheck) parentObj.transform.position = parentPreviousPosition;
        EnvState = 1;
        EndCheck = false;
        SunMoveCheck = true;
        colorIndex = Random.Range(0, targetColor.Length);
        if (SunSpawnPoints.Length > 0)
            Sun.transform.position = SunSpawnPoints[Random.Range(0, SunSpawnPoints.Length)].transform.position;
        if (OverLapingPlanetSpawnPoints.Length > 0)
            OverLapingPlanet.transform.position =
                OverLapingPlanetSpawnPoints[Random.Range(0, OverLapingPlanetSpawnPoints.Length)].transform.position;
        parentPreviousPosition = parentObj.transform.position;
    }

    /// <summary>Begins the exit: particles off. Logs "Environment Ended 2" at debug level.</summary>
    public void EndEnvironment()
    {
        Log.Debug("Environment Ended 2");
        EnvironmentEffects.SetEmission(EnvironmentParticles, false);
        EndCheck = true;
    }

    /// <summary>The last step of the exit: the sun stops, the object deactivates and the group is put back.</summary>
    public void EnvironmentEndMessage()
    {
        SunMoveCheck = false;
        gameObject.SetActive(false);
        parentObj.transform.position = parentPreviousPosition;
    }

    /// <summary>The debug jump: the eclipse is taken away at once, so its sequence cannot report an end later.</summary>
    public void SkipEnvironment() => EnvironmentEndMessage();

    protected override void FixedUpdate()
    {
        if (EndCheck) ExitTick();
        StageTick();
    }

    private void ExitTick()
    {
        MoveBody();
        Move(Sun, sunMoveToPointEnd, SunSetFractionOnExit);
        Move(parentObj, moveTo, GroupExitFraction);
        if (Vector3.Distance(parentObj.transform.position, moveTo.transform.position) < 100f)
        {
            Log.Debug("Environment Ended 2.2");
            EnvironmentEndMessage();
            EndCheck = false;
        }
    }

    private void StageTick()
    {
        switch (EnvState)
        {
            case 1:
                if (SunMoveCheck) EnvState = 2;
                break;
            case 2:
                Move(Sun, SunMoveToPoint, SunClimbFraction);
                if (Distance(Sun, SunMoveToPoint) < 305f) EnvState = 3;
                break;
            case 3:
                if (Distance(Sun, SunMoveToPoint) > 5f) Move(Sun, SunMoveToPoint, SunClimbFraction);
                MoveBody();
                if (Distance(OverLapingPlanet, Sun) < 280f)
                {
                    SkyToward(targetColor[colorIndex], 0.005f);
                    NextStage(4, 0.0005f, -500f);
                }
                break;
            case 4:
                MoveBody();
                SkyToward(targetColor[colorIndex], 0.005f);
                if (Distance(OverLapingPlanet, Sun) < 70f) NextStage(5, 0.0004f, -550f);
                break;
            case 5:
                MoveBody();
                if (Distance(OverLapingPlanet, Sun) > 80f)
                {
                    SkyToward(CurrentColor[colorIndex], 0.005f);
                    NextStage(6, 0.001f, -600f);
                }
                break;
            case 6:
                MoveBody();
                SkyToward(CurrentColor[colorIndex], 0.005f);
                if (Distance(OverLapingPlanet, Sun) > 900f)
                {
                    Move(Sun, sunMoveToPointEnd, 0.0009f);
                    SkyToward(CurrentColor[colorIndex], 0.03f);
                    NextStage(7, 0.001f, -700f);
                    EndEnvironment();
                }
                break;
            case 7:
                MoveBody();
                SkyToward(CurrentColor[colorIndex], 0.03f);
                if (Distance(OverLapingPlanet, OverLapingPlanetMoveToPoint) < 800f)
                {
                    Log.Debug("Environment Ended 2.0");
                    EMS!.Environment2EndResponse();
                    EnvState = 8;
                }
                break;
        }
    }

    /// <summary>Sets the crossing body's fraction and the wind's velocity along z, then enters <paramref name="next"/>.</summary>
    private void NextStage(int next, float bodySpeed, float windZ)
    {
        overLappingPlanetSpeed = bodySpeed;
        EnvironmentParticles[1].GetComponent<ParticleSystem>()!.velocityOverLifetime.z = new MinMaxCurve(windZ);
        EnvState = next;
    }

    private void MoveBody() => Move(OverLapingPlanet, OverLapingPlanetMoveToPoint, overLappingPlanetSpeed);

    private void SkyToward(Color c, float f) => SkyBox.color = Color.Lerp(SkyBox.color, c, f);

    private static void Move(GameObject what, GameObject toward, float fraction) =>
        what.transform.position = Vec.Lerp(what.transform.position, toward.transform.position, fraction);

    private static float Distance(GameObject a, GameObject b) =>
        Vector3.Distance(a.transform.position, b.transform.position);
}
