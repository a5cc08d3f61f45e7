/*
 * Records a behaviour's callbacks in the order the engine makes them and checks that order from
 * inactive creation through activation and one frame to destruction.
 */
using Ironline.Engine.Core;

namespace Ironline.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> calls = new();
        protected override void Awake() => calls.Add("Awake");
        protected override void OnEnable() => calls.Add("OnEnable");
        protected override void Start() => calls.Add("Start");
        protected override void FixedUpdate() => calls.Add("FixedUpdate");
        protected override void Update() => calls.Add("Update");
        protected override void LateUpdate() => calls.Add("LateUpdate");
        protected override void OnDisable() => calls.Add("OnDisable");
        protected override void OnDestroy() => calls.Add("OnDestroy");
    }

    [Fact]
    public void Object_created_inactive_runs_nothing_until_activated_and_starts_before_its_first_tick()
    {
        using var host = TestHost.Create();
        var go = host.CreateObject("probe");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Five frames pass with the object inactive, so the empty list shows that even Awake waits
        // for activation.
        host.Run(5, 1f / 50f);
        Assert.Empty(r.calls);

        go.SetActive(true);
        // Awake and OnEnable run inside SetActive itself; Start waits for the next frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.calls);
        // A frame of 1/50 s gives exactly one FixedUpdate here, and Start comes before it.
        host.RunFrame(1f / 50f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.calls);

        host.Destroy(go);
        // The destruction is checked after a frame, by when OnDisable and then OnDestroy have been
        // called.
        host.RunFrame(1f / 50f);
        Assert.Equal("OnDestroy", r.calls[^1]);
        Assert.Equal("OnDisable", r.calls[^2]);
        // Both variables still hold their objects; the engine's == reports destroyed ones as null.
        Assert.True(go == null);
        Assert.True(r == null);
    }
}
