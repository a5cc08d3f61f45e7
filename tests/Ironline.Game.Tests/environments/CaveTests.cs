using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Environments;

namespace Ironline.Game.Tests.Environments;

public class CaveTests
{
    /// <summary>A timed environment that only records when the manager ends it.</summary>
    private sealed class TimedStandIn : Behaviour, IEnvironmentController
    {
        /// <summary>
        /// Holds the frame number of each end call; an empty list shows that the manager has not
        /// ended this environment.
        /// </summary>
        public readonly List<int> ends = new();
        public void SetUpEnvironment(EnvironmentManagerScript ems) { }
        public void StartEnvironment() { }
        public void EndEnvironment() { ends.Add(host.Time.frameCount); gameObject.SetActive(false); }
    }

    /// <summary>
    /// The rig places the cave at CaveStart but leaves the group where a new object appears, at the
    /// origin, so GroupStart has to stay zero.
    /// </summary>
    private static readonly Vector3 CaveStart = new(0f, 0f, 1000f), GroupStart = new(0f, 0f, 0f);

    private sealed class Rig
    {
        public readonly EngineHost host;
        public readonly Environment5ControllerScript cave;
        public readonly GameObject caveObj, group;
        public readonly EnvironmentManagerScript ems;
        public readonly GameObject[] envs = new GameObject[6];

        public Rig(int seed = 1234)
        {
            host = TestHost.Create(seed);
            caveObj = host.CreateObject("Cave");
            caveObj.transform.position = CaveStart;
            group = host.CreateObject("Group");
            var caveTo = host.CreateObject("CaveTo");
            caveTo.transform.position = new Vector3(0f, 0f, -2000f);
            var exit = host.CreateObject("Exit");
            exit.transform.position = new Vector3(0f, -600f, 0f);
            var dust = host.CreateObject("Dust");
            dust.AddComponent<ParticleSystem>();
            for (int i = 0; i < 6; i++)
            {
                envs[i] = host.CreateObject("Environment" + (i + 1));
                envs[i].SetActive(false);
                if (i != 4) envs[i].AddComponent<TimedStandIn>();
            }
            cave = envs[4].AddComponent<Environment5ControllerScript>(c =>
            {
                c.parentObj = group;
                c.EnvironmentParticles = new[] { dust };
                c.moveTo = exit;
                c.CaveObj = caveObj;
                c.CaveMoveToPoint = caveTo;
            });
            ems = host.CreateObject("EnvironmentManager").AddComponent<EnvironmentManagerScript>(m =>
            {
                m.Environment = envs;
                m.environmentColors = new Color[6];
                for (int i = 0; i < 6; i++) m.environmentColors[i] = Color.gray;
                m.Definitions = ContentRows.Environments;
                m.SkyBox = new Material(Shader.Skybox, Color.black);
            });
            ems.setUp(null!);
        }

        public void Tick(int n = 1) => host.Run(n, 0.02f);

        /// <summary>Starts the cycle and jumps it to the cave.</summary>
        public void ToCave()
        {
            // Set-up only selects environment 1, and the next tick starts it. Each jump then
            // raises the number by one at once, so four jumps lead from 1 to 5, and the last tick
            // starts the cave.
            Tick();
            while (ems.GetCurrentEnvironment() != 5) ems.SkipToNextEnvironment();
            Tick();
            Assert.True(envs[4].activeSelf);
        }
    }

    [Fact]
    public void Cave_reports_its_end_once_on_arrival_and_its_exit_leaves_the_next_environment_alone()
    {
        // The seed matters: the manager draws the next environment, and a draw of 5 again would
        // fail the check below that it has changed.
        var rig = new Rig(seed: 2);
        rig.ToCave();

        int ticks = 0;
        while (!rig.cave.leaving && ticks++ < 50 * 200)
        {
            rig.Tick();
            Assert.Equal(5, rig.ems.GetCurrentEnvironment());
        }
        // Arrival counts before the target is reached: the cave starts 3000 units away and must be
        // within 330 of it.
        Assert.True(Vector3.Distance(rig.caveObj.transform.position, new Vector3(0f, 0f, -2000f)) < 330f);

        // The manager moves on at once, while the cave is still leaving.
        rig.Tick(2);
        int next = rig.ems.GetCurrentEnvironment();
        Assert.NotEqual(5, next);
        // Two environments are active at this point, the cave on its way out and the one the
        // manager has just started.
        Assert.True(rig.envs[4].activeSelf);

        // The exit ends (group within 300, then 1 s) and restores both objects...
        ticks = 0;
        while (rig.envs[4].activeSelf && ticks++ < 50 * 60) rig.Tick();
        Assert.False(rig.envs[4].activeSelf);
        Assert.Equal(CaveStart, rig.caveObj.transform.position);
        Assert.Equal(GroupStart, rig.group.transform.position);
        Assert.False(rig.cave.EnvironmentParticles[0].GetComponent<ParticleSystem>()!.emission.enabled);

        // ...without a second report: the environment running by then is not cut short.
        rig.Tick(50 * 5);
        // Five more seconds are well short of the timers of the timed environments, so a change
        // here could only come from a second report by the cave.
        Assert.Equal(next, rig.ems.GetCurrentEnvironment());
        Assert.Equal(next, rig.ems.state);
        Assert.Empty(rig.envs[next - 1].GetComponent<TimedStandIn>()?.ends ?? new List<int>());
    }

    [Fact]
    public void Closing_routine_runs_once_one_second_after_the_group_comes_within_300()
    {
        var rig = new Rig();
        rig.ToCave();
        var exit = new Vector3(0f, -600f, 0f);
        int ticks = 0;
        while (Vector3.Distance(rig.group.transform.position, exit) >= 300f && ticks++ < 50 * 300) rig.Tick();
        // The group starts 600 units from the exit, so it has 300 to cover before the wait begins.
        float within = rig.host.Time.time;
        while (rig.envs[4].activeSelf) rig.Tick();
        // Compared to one decimal place, because the end falls on a whole tick of 0.02 s.
        Assert.Equal(1f, rig.host.Time.time - within, 1);
    }

    [Fact]
    public void Cave_started_again_while_leaving_approaches_anew_and_reports_again()
    {
        var rig = new Rig();
        rig.ToCave();
        while (!rig.cave.leaving) rig.Tick();
        rig.Tick(150); // group within 300: the closing routine is waiting
        var exit = new Vector3(0f, -600f, 0f);
        Assert.True(Vector3.Distance(rig.group.transform.position, exit) < 300f);

        // Drawn again at once: the manager starts the cave while its exit still runs.
        rig.cave.StartEnvironment();
        Assert.False(rig.cave.leaving);
        Assert.Equal(CaveStart, rig.caveObj.transform.position);
        Assert.Equal(GroupStart, rig.group.transform.position);

        // Three seconds outlast the old routine's wait of 1 s, so a routine left running would
        // have deactivated the object by now.
        rig.Tick(50 * 3);
        Assert.True(rig.envs[4].activeSelf, "the old closing routine must not end the new run");
        while (!rig.cave.leaving && rig.host.Time.frameCount < 100000) rig.Tick();
        // The frame limit in the loop above turns a run that never arrives into a failure here
        // instead of an endless test.
        Assert.True(rig.cave.leaving, "the new run reaches its own arrival and reports it");
    }

    [Fact]
    public void SendMessageEnvironmentEnded_reports_for_the_cave_and_does_nothing_for_the_star_field()
    {
        var rig = new Rig();
        rig.Tick();
        Assert.False(rig.ems.ending);
        // The star field goes first because ending stays set once the cave has reported. It is
        // never handed a manager, so its call has to work without one.
        var starField = rig.host.CreateObject("Field").AddComponent<Environment3ControllerScript>();
        starField.SendMessageEnvironmentEnded();
        Assert.False(rig.ems.ending);
        rig.cave.SetUpEnvironment(rig.ems);
        rig.cave.SendMessageEnvironmentEnded();
        Assert.True(rig.ems.ending);
    }
}
