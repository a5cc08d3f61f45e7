/*
 * Measures one host that carries a HUD, a debug panel, animators and looping sounds at once. Run
 * builds that scene, then defines a local Frame function that feeds simulated input, advances the
 * host and paints four UI stages. The same Frame serves first the warm-up and then the timed
 * rounds, so the frame counter, the animator states and the painter's call count carry on from one
 * to the other. HudDriver and DebugPanel create UI work from inside the host's frame, EventTarget
 * gives the animation events something to call, and NullPainter takes the painting and only counts
 * it.
 */
using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Bench;

/// <summary>
/// Headless frame cost and bytes allocated per frame of a busy interface in steady state: a HUD of 240 elements
/// (bars whose fill changes every frame, labels, buttons, sliders), the pointer moving and dragging over it, every UI
/// stage painted into a painter that draws nothing, a debug GUI panel, 150 animators running clips with events and
/// transitions, and 20 looping audio sources. The goal is 0 bytes per frame. It warms up on the measured work for at
/// least 3 s (tiered compilation), then reports the median of five rounds.
/// </summary>
public static class UiBench
{
    private sealed class NullPainter : IUiPainter
    {
        /// <summary>
        /// Counts from the first warm-up frame and is never reset, so an average must divide by
        /// warm-up and measured frames together.
        /// </summary>
        public int calls;
        /// <summary>
        /// A fixed size stands in for a window, since nothing is really drawn.
        /// </summary>
        public int screenWidth => 1280;
        public int screenHeight => 720;
        public void BeginStage() { }
        public void EndStage() { }
        public void SetTransform(in Matrix3x2 m) { }
        public void ResetTransform() { }
        public void FillRect(Rect r, Color c) => calls++;
        public void FillRectGradient(Rect r, Color a, Color b, Color c, Color d) => calls++;
        public void DrawSprite(Sprite s, Rect r, Rect uv, Color c) => calls++;
        public void FillPolygon(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> uv, Sprite? s, Color c) => calls++;
        public void DrawLine(Vector2 a, Vector2 b, float t, Color c) => calls++;
        public void FillCircle(Vector2 c, float r, Color col) => calls++;
        /// <summary>
        /// Adds one per glyph, not per call: a label showing "685" drawn in one call raises the
        /// count by three if each character gives one glyph.
        /// </summary>
        public void DrawGlyphs(Font f, ReadOnlySpan<GlyphPlacement> g, float s, Rect r, Color c) => calls += g.Length;
        public void PushClip(Rect r) { }
        public void PopClip() { }
    }

    /// <summary>Changes bar fills and label texts every frame, like a HUD showing health and score.</summary>
    private sealed class HudDriver : Behaviour
    {
        public Image[] bars = Array.Empty<Image>();
        public Text[] labels = Array.Empty<Text>();
        /// <summary>
        /// Must hold at least one string whenever labels is not empty, because its length is the
        /// divisor in Update.
        /// </summary>
        public string[] numbers = Array.Empty<string>();
        private int _frame;
        protected override void Update()
        {
            _frame++;
            // The sine is scaled into 0 to 1, and each bar runs 0.05 radians ahead of the one
            // before, so the fills differ and every bar changes each frame; a full cycle takes
            // about 126 frames.
            for (int i = 0; i < bars.Length; i++) bars[i].fillAmount = 0.5f + 0.5f * MathF.Sin((_frame + i) * 0.05f);
            // Integer division holds each text for ten frames: at frame 25, label 3 shows entry 2
            // + 3 = 5, which is "685". The strings are made beforehand, so the driver itself
            // formats nothing here.
            for (int i = 0; i < labels.Length; i++) labels[i].text = numbers[(_frame / 10 + i) % numbers.Length];
        }
    }

    /// <summary>Receives the animation events.</summary>
    private sealed class EventTarget : Behaviour
    {
        public int hits;
        public float last;
        /// <summary>
        /// The clip names Hit and HealthSlider as strings, so a method renamed here must be renamed
        /// in the AddEvent calls too.
        /// </summary>
        public void Hit() => hits++;
        public void HealthSlider(float v) => last = v;
    }

    private sealed class DebugPanel : Behaviour
    {
        private Vector2 _scroll;
        protected override void OnGUI()
        {
            GUILayout.BeginArea(new Rect(10, 10, 260, 300));
            GUILayout.Label("Debug");
            GUILayout.Button("Spawn");
            // The returned position is stored and passed back next frame; without that the view
            // would forget its scrolling. Each Begin call needs its matching End, inner one first.
            _scroll = GUILayout.BeginScrollView(_scroll, 180f);
            for (int i = 0; i < 12; i++) GUILayout.Label("Enemy");
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        }
    }

    public static int Run(string[] args)
    {
        using var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        var painter = new NullPainter();
        var ui = UiSystem.Of(host);
        ui.painter = painter;
        var scene = host.ActiveScene;

        var canvas = UiBuilder.ScreenCanvas(scene);
        var bars = new List<Image>();
        var labels = new List<Text>();
        for (int row = 0; row < 20; row++)
        {
            var panel = UiBuilder.Image(canvas, "Row" + row, new Color(0, 0, 0, 0.4f), new Vector2(20, -20 - row * 52), new Vector2(900, 48), UiBuilder.TopLeft, UiBuilder.TopLeft);
            var back = UiBuilder.Image(panel, "Back", Color.gray, new Vector2(-200, 0), new Vector2(300, 30));
            // Rows 0, 3, 6 and so on to 18 get a radial fill, the other 13 a horizontal one, so
            // both ways of filling are measured.
            bars.Add(UiBuilder.FilledImage(back, "Fill", Color.red, Vector2.Zero, new Vector2(300, 30), 0.5f,
                row % 3 == 0 ? FillMethod.Radial360 : FillMethod.Horizontal));
            labels.Add(UiBuilder.Text(panel, "Score", "0", 32, Color.white, new Vector2(120, 0), new Vector2(200, 40)));
            UiBuilder.Text(panel, "Name", "Plasma Blast", 28, Color.white, new Vector2(330, 0), new Vector2(220, 40));
            UiBuilder.Button(panel, "Upgrade", "Upgrade", new Vector2(-60, 0), new Vector2(140, 40), Color.green, fontSize: 24);
            UiBuilder.Slider(panel, "Hue", new Vector2(520, 0), new Vector2(250, 30), Color.gray, Color.blue, Color.white, 0.5f);
        }
        var numbers = new string[100];
        // Gives "0", "137", "274" up to "13563", so label widths vary from one to five digits.
        for (int i = 0; i < numbers.Length; i++) numbers[i] = (i * 137).ToString();
        host.CreateObject("HUD").AddComponent<HudDriver>(d =>
        {
            d.bars = bars.ToArray();
            d.labels = labels.ToArray();
            d.numbers = numbers;
        });
        host.CreateObject("Debug").AddComponent<DebugPanel>();

        var clip = new AnimationClip("Bob", loop: true);
        clip.AnimatePosition("", (0f, Vector3.Zero), (0.5f, Vector3.UnitY), (1f, Vector3.Zero));
        clip.AnimateRotation("", (0f, Vector3.Zero), (1f, new Vector3(0, 360, 0)));
        // The argument noevents leaves the events out, so comparing two runs shows what they cost.
        bool events = !args.Contains("noevents");
        if (events)
        {
            clip.AddEvent(0.25f, "Hit");
            clip.AddEvent(0.75f, "HealthSlider", 0.5f);
        }
        var controller = new AnimatorController()
            .AddParameter("health", AnimatorControllerParameterType.Int)
            .AddParameter("hit", AnimatorControllerParameterType.Trigger);
        var idle = controller.AddState("Idle", clip);
        var hurt = controller.AddState("Hurt", clip);
        // A trigger starts Hurt and the exit time alone leads back to Idle, so an animator can be
        // triggered again and again without further input.
        idle.AddTransition(hurt).WhenTrigger("hit");
        hurt.AddTransition(idle).AfterExitTime(0.9f);
        var animators = new Animator[150];
        for (int i = 0; i < animators.Length; i++)
        {
            var go = host.CreateObject("Anim" + i);
            go.AddComponent<EventTarget>();
            animators[i] = go.AddComponent<Animator>(a => a.runtimeAnimatorController = controller);
        }

        // One second of silence, shared by the 20 sources.
        var loopClip = AudioClip.FromSamples("loop", new float[44100], 44100);
        for (int i = 0; i < 20; i++)
        {
            var s = host.CreateObject("Speaker" + i).AddComponent<AudioSource>(a => { a.clip = loopClip; a.loop = true; });
            s.Play();
        }

        const float dt = 1f / 60f;
        int frame = 0;
        void Frame()
        {
            frame++;
            // A pointer sweeping over the HUD, pressing and dragging now and then.
            float x = 100 + (frame * 7) % 900, y = 700 - (frame * 3) % 700;
            host.Input.SimulatePointerMove(new Vector2(x, y));
            // The pointer is held for 30 frames out of 90: pressed at frame 90 at (730, 430), it
            // is released at frame 120 at (940, 340), having dragged between them.
            if (frame % 90 == 0) host.Input.SimulatePointerDown(new Vector2(x, y));
            if (frame % 90 == 30) host.Input.SimulatePointerUp();
            // Multiples of 20 modulo 150 land only on indices 0, 10, 20 to 140, so 15 animators
            // are triggered, each once in 300 frames.
            if (frame % 20 == 0) animators[frame % animators.Length].SetTrigger("hit");
            animators[frame % animators.Length].SetInteger("health", frame);
            host.RunFrame(dt);
            // Painting follows RunFrame so that it shows the fills, texts and layout this frame
            // has set.
            ui.Render(RenderOrder.WorldUi);
            ui.Render(RenderOrder.ScreenFilters);
            ui.Render(RenderOrder.ScreenUi);
            ui.Render(RenderOrder.DebugGui);
        }

        // Warm up on the measured work itself (layouts, bindings, atlases of lists, then the optimised code).
        int warmFrames = Warmup.Run(Frame, minimumRuns: 600);

        // Several rounds; the median round is reported, the fastest beside it.
        const int frames = 2000, rounds = 5;
        var costs = new double[rounds];
        long bytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Frame();
            sw.Stop();
            // Covers this thread only and adds up over the rounds, hence the later division by
            // frames * rounds.
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Milliseconds times 1000 over 2,000 frames gives microseconds per frame: a round of
            // 400 ms is 200 us.
            costs[r] = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        }
        // Sorting puts the fastest round at index 0 and the median of five at index 2.
        Array.Sort(costs);
        Console.WriteLine($"ui: {rounds} x {frames} frames after {warmFrames} warm-up frames, 240 UI elements + debug GUI, 150 animators with events, 20 sources");
        Console.WriteLine($"  frame cost: {costs[rounds / 2]:F1} us (median round; fastest {costs[0]:F1} us)");
        Console.WriteLine($"  allocated:  {(double)bytes / (frames * rounds):F1} bytes/frame");
        Console.WriteLine($"  paint calls per frame: {painter.calls / (warmFrames + frames * rounds)}");
        return 0;
    }
}
