/*
 * Checks two small scene behaviours by running frames and looking at the result after each one.
 * The first test finds dropped buds through a marker component and records when, where and with
 * which wait they appeared. The second presses Space repeatedly and follows one sky material,
 * which the cycler blends and a second component copies to the camera background.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Environments;
using Ironline.Game.Unplaced;

namespace Ironline.Game.Tests.Environments;

public class SmallEnvironmentBehaviourTests
{
    private sealed class Bud : Behaviour { }

    [Fact]
    public void Buds_drop_at_the_first_13_spawners_every_2_to_4_seconds_after_a_first_wait_of_1_5()
    {
        using var host = TestHost.Create(seed: 9);
        var template = host.ActiveScene.CreateTemplate("Bud");
        // Switched off so that the activeSelf check on each drop shows that the copies get turned
        // on.
        template.SetActive(false);
        template.AddComponent<Bud>();
        var spawners = new Transform[15];
        for (int i = 0; i < spawners.Length; i++)
        {
            spawners[i] = host.CreateObject("Spot" + i).transform;
            // Spots lie 10 apart on X, so X / 10 gives back the index: 0 to 12 are the first 13
            // spots, 130 and 140 the two that must stay unused.
            spawners[i].position = new Vector3(10f * i, 0f, 0f);
        }
        var spawner = host.CreateObject("BudSpawner").AddComponent<buddSpawnerScript>(s =>
        {
            s.buddObject = template;
            s.buddSpawners = spawners;
        });

        var seen = new HashSet<Bud>();
        var drops = new List<float>();
        var waits = new HashSet<float>();
        for (int f = 0; f < 60 * 120; f++)
        {
            host.RunFrame(TestHost.Frame);
            foreach (var b in host.SceneManager.FindObjectsOfType<Bud>())
            {
                // A bud is handled just in the frame it first appears, so ClampTimer read below is
                // the wait in force right after that drop.
                if (!seen.Add(b)) continue;
                drops.Add(host.Time.time);
                waits.Add(spawner.ClampTimer);
                Assert.True(b.gameObject.activeSelf);
                Assert.Equal(Quaternion.Identity, b.transform.rotation);
                Assert.InRange(b.transform.position.X / 10f, 0f, 12f); // never the 14th or 15th spot
            }
        }

        // The timer must pass the wait (not reach it), so each drop comes a frame after the wait is over.
        Assert.InRange(drops[0], 1.5f + TestHost.Frame, 1.5f + 2.5f * TestHost.Frame);
        for (int i = 1; i < drops.Count; i++) Assert.InRange(drops[i] - drops[i - 1], 2f, 4f + 2.5f * TestHost.Frame);
        // Compared as sets, so the order is irrelevant, but each of the three waits has to turn up
        // within the 7200 frames.
        Assert.Equal(new HashSet<float> { 2f, 3f, 4f }, waits);
    }

    [Fact]
    public void Sky_cycler_walks_the_six_colours_on_space_and_blends_one_percent_a_frame()
    {
        using var host = TestHost.Create();
        var colours = new Color[6];
        for (int i = 0; i < 6; i++) colours[i] = new Color(i / 5f, 1f - i / 5f, 0.5f);
        var sky = new Material(Shader.Skybox, Color.white, "Sky");
        var go = host.CreateObject("Cycler");
        var cycler = go.AddComponent<EnvironmentChangeColorScript>(c => { c.environmentColors = colours; c.SkyBox = sky; });
        var camera = go.AddComponent<Camera>();
        go.AddComponent<cameraColorAdjustmentToMaterial>(c => { c.color12 = sky; c.gameCamera = camera; });

        Assert.Equal(colours[0], sky.color);
        host.Run(30);
        Assert.Equal(colours[0], sky.color); // nothing picked yet: no blending

        var picked = new List<int>();
        for (int press = 0; press < 6; press++)
        {
            host.Input.SimulateKeyPress(KeyCode.Space);
            // Read before the frame because the blend starts from the current sky colour, not from
            // the previously picked one.
            var before = sky.color;
            host.RunFrame(TestHost.Frame);
            picked.Add(cycler.count);
            Assert.Equal(colours[cycler.count], cycler.targetColor);
            Assert.Equal(Color.Lerp(before, colours[cycler.count], 0.01f), sky.color);
            Assert.Equal(sky.color, camera.backgroundColor);
        }
        // The sixth press wraps the index from 5 back to 0.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 0 }, picked);
    }
}
