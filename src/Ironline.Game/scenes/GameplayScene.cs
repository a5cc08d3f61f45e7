/*
 * Builds the playable train scene from code, in stages. BuildSteps makes one Builder and calls its
 * methods in a fixed order, handing back a rising progress fraction between groups of calls.
 * Builder's fields are the shared state: a method leaves in them what later ones need, so Train
 * measures the spline made by Rails, Hud hands a holder to the rail manager made by Train, and
 * Level, which runs last, wires the collected pieces into the level manager. HUD buttons reach
 * that manager through a field read when they are pressed. The rumble and impact sounds come from
 * Clips, which synthesises them on first use.
 */
using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Environments;
using Ironline.Game.Level;
using Ironline.Game.Menus;
using Ironline.Game.Platform;
using Ironline.Game.Powerups;
using Ironline.Game.Rail;
using Ironline.Game.Turrets;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes;

/// <summary>
/// The gameplay scene (build index 2): the armoured train standing on its looping rail, the decor, scenery and ground
/// that stream past it, the camera rig, the HUD and its menus, and the level manager that runs the run.
/// <para>The rail runs along X through the view (cars face −X, the world streams toward +X) and loops back under the
/// ground, so the decor that leaves the picture comes round again unseen. Roots wake in the order they are made: the
/// rails and the train come first, so the rail manager's tables and clones exist when the walkers and the level manager
/// wake; the background splines come after the rail manager, which expects only its two rails at that point.</para>
/// </summary>
public sealed class GameplayScene : SceneData
{
    public override int BuildIndex => GameScenes.Gameplay;
    public override string Name => "Gameplay";

    /// <summary>Tuning read by tests and tools.</summary>
    public static class Tuning
    {
        public const float TrainHealth = 1000f;
        /// <summary>Size of the train, track and decor models against their built size (cars 24 m long).</summary>
        public const float TrainScale = 2f;
        /// <summary>
        /// The lane is 840 units long. AddPieces divides this span by the piece count, so
        /// lengthening the lane without raising the counts thins the scenery out.
        /// </summary>
        public const float SceneryLaneStart = -420f, SceneryLaneEnd = 420f;
        /// <summary>
        /// Base speed of a piece along +X; AddPieces multiplies it by the band's factor, giving 18,
        /// 20.7 or 23.4.
        /// </summary>
        public const float ScenerySpeed = 18f;
        /// <summary>
        /// Read by both the track mesh and the second spline, so the drawn rails and the path
        /// walked along them stay at the same z.
        /// </summary>
        public const float RailBZ = 18f;
        public const int Wagons = 3;
    }

    /// <summary>
    /// An iterator: nothing is built until the caller enumerates it, and stopping early leaves the
    /// scene half built. The yielded values are the share of the work done so far, ending at 1. The
    /// call order is part of the contract, since later methods read fields that earlier ones fill,
    /// and roots wake in the order they are made.
    /// </summary>
    public override IEnumerable<float> BuildSteps(Scene scene)
    {
        var look = new Look();
        var b = new Builder(scene, look);
        b.World();
        yield return 0.15f;
        b.Rails();
        b.Train();
        yield return 0.45f;
        b.CameraRig();
        b.Scenery();
        b.Background();
        yield return 0.7f;
        // Hud and Level share one step with no yield between them, so control does not return to
        // the caller while the buttons exist but the level manager they call does not.
        b.Sound();
        b.Hud();
        b.Level();
        yield return 1f;
    }

    /// <summary>Builds the scene piece by piece, keeping what later pieces wire to.</summary>
    private sealed class Builder
    {
        private readonly Scene _scene;
        private readonly Look _look;

        /// <summary>
        /// The null! initialisers silence the compiler only. These fields really are null until the
        /// method that fills them has run, so moving a call in BuildSteps can cause a null
        /// reference that no warning announces.
        /// </summary>
        private BezierSpline _splineA = null!, _splineB = null!;
        private GameObject _trainParent = null!, _playerTrain = null!, _turretPlayer = null!, _cameraRig = null!;
        private Camera _camera = null!;
        private LowHealthFilter _lowHealth = null!;
        private BrokenGlassFilter _brokenGlass = null!;
        private ScreenShakeFilter _hitShake = null!;
        private SpriteTilingScript _ground = null!;
        /// <summary>
        /// Filled by AddPieces, where its count also numbers the pieces, and copied into an array
        /// for the level manager in Level().
        /// </summary>
        private readonly List<moveAnObjectInDirection> _movers = new();
        private railManager _rail = null!;

        // HUD pieces the level manager wires to.
        private GameObject _hud = null!, _scoreHolder = null!, _healthBar = null!, _pauseButton = null!, _playButton = null!,
            _pauseMenu = null!, _failMenu = null!, _loadingMenu = null!, _carBars = null!;
        private Image _healthImage = null!, _loadingBar = null!;
        private Text _scoreInGame = null!, _scoreFail = null!, _bestFail = null!;
        private Slider _routeSlider = null!;
        /// <summary>
        /// Assigned in Level(), after Hud() has already made button callbacks that mention it. The
        /// callbacks capture the builder and not the value, so they see the manager by the time a
        /// button is pressed.
        /// </summary>
        private TrainLevelManagerScript _level = null!;

        public Builder(Scene scene, Look look) { _scene = scene; _look = look; }

        /// <summary>
        /// Sets the sky, fog, sun and desert floor. It has to run before Level(), which passes the
        /// floor's scrolling script to the level manager.
        /// </summary>
        public void World()
        {
            var rs = _scene.host.Cameras.For(_scene);
            var sky = new Material(Shader.Skybox, Palette.SkyHorizon, "Sky");
            sky.SetColor("_Tint", Palette.SkyHorizon);
            rs.skybox = sky;
            rs.ambientLight = Palette.Ambient;
            rs.fog = true;
            rs.fogColor = Palette.Fog;
            rs.fogMode = FogMode.Linear;
            // Linear fog grows evenly from 0 at 170 to full at 760. From the play camera at z =
            // -84, mesas at z = 300 to 460 are 384 to 544 away in depth, so they are about 36% to
            // 63% fogged and fade towards the horizon colour without vanishing.
            rs.fogStartDistance = 170f;
            rs.fogEndDistance = 760f;

            var sun = Obj(_scene, "Sun");
            sun.transform.rotation = Quat.Euler(42f, -35f, 0f);
            var light = sun.AddComponent<Light>();
            light.type = LightType.Directional;
            light.color = Palette.Sun;
            light.intensity = 1.1f;
            rs.sun = light;

            // The desert floor: a wide plane with a sandy texture that scrolls while the train runs.
            // Fog and light are worked out per vertex, so the plane needs enough of them.
            var ground = MeshObj(_scene, "DesertPlane", Primitives.Plane(1f, 48), new Material(Shader.Lit, Color.white, "Sand"));
            // Centred on z = 300 with a depth of 1000, the floor reaches from z = -200, behind
            // both camera positions, to z = 800, past the fog's end as seen from either of them.
            ground.transform.localScale = new Vector3(1700f, 1f, 1000f);
            ground.transform.position = new Vector3(0f, -0.3f, 300f);
            // Changing the shared material is harmless here, because it was created for this plane
            // alone two statements earlier.
            var mat = ground.GetComponent<MeshRenderer>()!.sharedMaterial!;
            mat.mainTexture = GroundTexture();
            // 17 by 10 repeats over 1700 by 1000 units make square tiles of 100 units. Change the
            // plane's scale and these numbers together, or the sand stretches.
            mat.SetTextureScale("_MainTex", new Vector2(17f, 10f));
            _ground = ground.AddComponent<SpriteTilingScript>();
        }

        /// <summary>Sand with soft dunes and scattered pebbles, so the ground's scroll reads as motion.</summary>
        private static Texture2D GroundTexture()
        {
            var t = Texture2D.Noise(256, 8, Color.Hex("#BE8F5E"), Color.Hex("#E6C590"), seed: 7);
            // The fixed seed gives the same pebbles on each run.
            var rng = new Random(3);
            for (int i = 0; i < 900; i++)
            {
                int x = rng.Next(256), y = rng.Next(256);
                // Blends the pixel already there 55% of the way to the pebble colour, so the noise
                // still shows through, and a pebble landing on an earlier one comes out darker.
                var c = Color.Lerp(t.GetPixel(x, y), Color.Hex("#7D6249"), 0.55f);
                t.SetPixel(x, y, c);
                // Makes the pebble two pixels wide. The mask wraps x = 255 round to 0, so a pebble
                // on the right edge continues on the left one and the tiled texture shows no cut
                // there. It works only because the width of 256 is a power of two.
                t.SetPixel((x + 1) & 255, y, c);
            }
            t.Apply();
            return t;
        }

        /// <summary>
        /// Must run before Train(), which measures the first rail to place the wagons. The second
        /// rail has the same shape moved in z, so the one length holds for both.
        /// </summary>
        public void Rails()
        {
            // Both rails: a straight through the view at ground level, then down and back under the ground.
            _splineA = RailLoop("SPLINE_A", 0f);
            _splineB = RailLoop("SPLINE_B", Tuning.RailBZ);
        }

        /// <summary>
        /// Lays out a closed loop in the plane of the given z. Thirteen points make four cubic
        /// curves (3 × 4 + 1): the visible straight, a bend down, the straight back at y = -60 and
        /// a bend up. The last point repeats the first, which closes the loop.
        /// </summary>
        private BezierSpline RailLoop(string name, float z)
        {
            var go = Obj(_scene, name);
            var s = go.AddComponent<BezierSpline>();
            // x comes out as 150. Handles at -50 and 50 split the straight into equal thirds, so
            // the position moves evenly with the curve parameter. The handles at 190 make each
            // bend bulge to x = 180 (150 + 0.75 × 40), and they line up with the straights'
            // handles, so the joints have no kink.
            const float x = -RailStartX, bend = 190f, depth = -60f;
            s.SetData(new[]
            {
                new Vector3(-x, 0, z), new Vector3(-50, 0, z), new Vector3(50, 0, z), new Vector3(x, 0, z),
                new Vector3(bend, 0, z), new Vector3(bend, depth, z), new Vector3(x, depth, z),
                new Vector3(50, depth, z), new Vector3(-50, depth, z), new Vector3(-x, depth, z),
                new Vector3(-bend, depth, z), new Vector3(-bend, 0, z), new Vector3(-x, 0, z),
            }, null, looping: true);
            return s;
        }

        /// <summary>
        /// Builds the track, the locomotive and the rail manager with its templates. The order of
        /// children matters here: scripts reach the track, the locomotive, the turret mount and the
        /// launch point by child index, so a new child belongs after the existing ones.
        /// </summary>
        public void Train()
        {
            _trainParent = Obj(_scene, "TrainParent");
            _trainParent.AddComponent<Animator>();

            // Child 0: the fixed track (rails and ballast do not change as the decor streams past).
            MeshChild(_trainParent, "Track", Models.Track(160f, Tuning.TrainScale, 0f, Tuning.RailBZ), _look.model);

            // Child 1: the player's armoured locomotive, facing −X. Its child 0 is the turret mount, child 2 the
            // power-up launch point.
            _playerTrain = Child(_trainParent, "PlayerTrain", new Vector3(LocomotiveX, 0.6f, 0f), Quat.Euler(0, -90, 0));
            _playerTrain.transform.localScale = Vector3.One * Tuning.TrainScale;
            _playerTrain.tag = "playerTrain";
            // Local +Z is the car's front, which the -90° turn points along -X. With the scale of
            // 2, this mount ends up 1.6 units ahead of the locomotive's centre and 9.2 above its
            // origin.
            Child(_playerTrain, "TurretMount", new Vector3(0, 4.6f, 0.8f));
            var body = MeshChild(_playerTrain, "Body", Models.Locomotive, _look.model);
            var box = body.AddComponent<BoxCollider>();
            box.center = new Vector3(0, 2.3f, 0);
            // The box covers local heights 0.2 to 4.4 (2.3 ± 2.1), just under the turret mount at
            // 4.6. The parent's scale doubles it in the world.
            box.size = new Vector3(3.2f, 4.2f, Models.CarLength);
            Child(_playerTrain, "PowerUpLaunchPoint", new Vector3(0, 5.5f, -3.5f));
            var rb = _playerTrain.AddComponent<Rigidbody>();
            // Kinematic and without gravity, so the locomotive stays where it is placed while the
            // world streams past it.
            rb.isKinematic = true;
            rb.useGravity = false;
            _playerTrain.AddComponent<TrainColor>();
            // Added after the mount, body and launch point, so the axles take the child places
            // from 3 upwards and the launch point stays child 2.
            AddAxles(_playerTrain, withSpinners: true);

            _rail = _trainParent.AddComponent<railManager>(r =>
            {
                r.railAutomatic = true;
                // The rail starts at rest; the train does not appear to move until a script raises
                // this speed.
                r.railSpeed = 0f;
                r.trainAutomatic = false;
                r.healthbars = true;
                // Wagons line up behind the locomotive (toward +X), a car length apart: the first one's centre
                // sits a car length behind the locomotive's, as a fraction of the rail's length from its start.
                r.StartPosition = (LocomotiveX + (Models.CarLength + 0.4f) * Tuning.TrainScale - RailStartX) / RailLength(_splineA);
                r.wagons = new[]
                {
                    new train { Wagon = WagonTemplate(), sizeRef = null, Copies = Tuning.Wagons, fixedSpace = 1f, mode = trainMode.SPLINE_A },
                };
                // Points at the very template made above. Calling WagonTemplate() a second time
                // would build another template object in the scene.
                r.wagons[0].sizeRef = r.wagons[0].Wagon;
                r.railway = new[]
                {
                    new decor { items = DecorTemplate("Sleeper", Models.SleeperMesh), fixedFrequency = true, fixedLenght = 0.6f, frequency = 1 },
                    new decor { items = DecorTemplate("Pole", Models.Pole), fixedFrequency = false, frequency = 28 },
                };
                r.healthbar = HealthBarTemplate();
            });
        }

        /// <summary>
        /// RailStartX is the x of the rail's first point, so subtracting it turns a world x on the
        /// straight into a distance along the rail. With cars 12 long, the first wagon's centre is
        /// at -4 + 12.4 × 2 = 20.8, which is 170.8 units from the start; dividing that by
        /// RailLength gives the fraction. The sum holds only on the straight, up to 300 units.
        /// </summary>
        private const float LocomotiveX = -4f, RailStartX = -150f;

        /// <summary>Length of a rail in world units, sampled like the rail manager's length table.</summary>
        private static float RailLength(BezierSpline s)
        {
            // 5000 samples make 4999 chords. Dividing by n - 1 puts the last sample exactly at
            // parameter 1, so the closing bend is counted to its end; dividing by n would stop
            // just short of it.
            const int n = 5000;
            float sum = 0f;
            var prev = s.GetPoint(0f);
            for (int i = 1; i < n; i++)
            {
                var p = s.GetPoint(i / (float)(n - 1));
                sum += Vector3.Distance(prev, p);
                prev = p;
            }
            return sum;
        }

        /// <summary>Four spinning axles under a car body 12 m long.</summary>
        private void AddAxles(GameObject car, bool withSpinners)
        {
            // Two pairs of axles, placed evenly about the car's centre. Lifting each by half the
            // wheel height puts the wheel bottoms level with the car's own origin.
            foreach (float z in new[] { -4.6f, -2.6f, 2.6f, 4.6f })
            {
                var axle = MeshChild(car, "Axle", Models.Axle, _look.model, new Vector3(0, Models.WheelHeight * 0.5f, z));
                if (withSpinners) axle.AddComponent<splineSpinnerWheels>();
            }
        }

        /// <summary>
        /// Makes the object that the rail manager copies for each wagon. The mesh sits on the root
        /// itself, unlike the locomotive, whose body is a child; the axles are children in both.
        /// </summary>
        private GameObject WagonTemplate()
        {
            var t = Template(_scene, "Wagon");
            t.transform.localScale = Vector3.One * Tuning.TrainScale;
            AddMesh(t, Models.Wagon, _look.model);
            AddAxles(t, withSpinners: true);
            var box = t.AddComponent<BoxCollider>();
            box.center = new Vector3(0, 2.2f, 0);
            // The collider is 0.6 shorter than the car, so the boxes of coupled wagons keep a gap
            // between them even where the cars nearly touch.
            box.size = new Vector3(3.2f, 3.6f, Models.CarLength - 0.6f);
            var anim = t.AddComponent<Animator>();
            anim.runtimeAnimatorController = CarController();
            t.AddComponent<splineWalkerWagon>(w =>
            {
                w.duration = 5f;
                w.lookForward = true;
                w.mode = splineWalkerWagon.splineWalkerMode.Loop;
            });
            t.AddComponent<wagon_controller>();
            return t;
        }

        /// <summary>
        /// A controller that mainly carries parameters. Its one state has no clip and no
        /// transitions, so setting health, rebirth or onOff stores a value for scripts to use but
        /// changes no pose. Parameters are found by name, so renaming one here breaks the scripts
        /// that set it.
        /// </summary>
        private static AnimatorController CarController()
        {
            var c = new AnimatorController("Car");
            // Built as an object because this parameter needs a starting value: a wagon begins
            // with health 100, not 0.
            c.AddParameter(new AnimatorControllerParameter { name = "health", type = AnimatorControllerParameterType.Int, defaultInt = 100 });
            c.AddParameter("rebirth", AnimatorControllerParameterType.Trigger);
            c.AddParameter("onOff", AnimatorControllerParameterType.Bool);
            c.AddState("Running");
            return c;
        }

        /// <summary>A rail decor template: a mesh at train scale walked round its rail (the clone's name picks the rail).</summary>
        private GameObject DecorTemplate(string name, Mesh mesh)
        {
            var t = Template(_scene, name);
            t.transform.localScale = Vector3.One * Tuning.TrainScale;
            AddMesh(t, mesh, _look.model);
            t.AddComponent<splineWalkerRail>(w => w.mode = splineWalkerRail.splineWalkerMode.Loop);
            return t;
        }

        /// <summary>
        /// Builds the bar copied for the cars: a backing, an inner area and a fill that the slider
        /// resizes. The template is inactive, so it does not show as a bar of its own.
        /// </summary>
        private Slider HealthBarTemplate()
        {
            var t = Template(_scene, "HealthBar");
            t.SetActive(false);
            UiSystem.RectOf(t).Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f, 16f));
            AddImage(t, Palette.UiBack);
            var area = UiFill(t, "Fill Area", 3f);
            var fill = UiFill(area, "Fill");
            AddImage(fill, Palette.UiHealth);
            var s = t.AddComponent<Slider>();
            s.fillRect = UiSystem.RectOf(fill);
            // Display only: taps and drags must not change a car's health bar.
            s.interactable = false;
            s.value = 1f;
            return s;
        }

        /// <summary>
        /// Makes the two-level rig, so that two movements can add up: the animator writes the rig's
        /// position and rotation, while the shake moves the camera beneath it. On a single object
        /// each would overwrite the other.
        /// </summary>
        public void CameraRig()
        {
            // The rig is animated (intro swoop on "Start"); the camera under it is what the shake moves.
            _cameraRig = Obj(_scene, "CameraRig", null, IdleCamera);
            var cam = Child(_cameraRig, "Main Camera");
            cam.tag = "MainCamera";
            // This 13° downward tilt adds to the rig's own. The intro turns the rig by 5°, so the
            // view looks down 18° during play.
            cam.transform.localRotation = Quat.Euler(13f, 0f, 0f);
            _camera = cam.AddComponent<Camera>();
            _camera.fieldOfView = 50f;
            _camera.farClipPlane = 1600f;
            _camera.nearClipPlane = 0.5f;
            cam.AddComponent<cameraShake>();
            // Screen filters ride on the camera: the shake filter jolts its own object.
            _lowHealth = cam.AddComponent<LowHealthFilter>();
            // This filter and the next start switched off. Level() hands them to
            // cameraObjectDetection together with the low-health filter.
            _brokenGlass = cam.AddComponent<BrokenGlassFilter>(f => f.enabled = false);
            _hitShake = cam.AddComponent<ScreenShakeFilter>(f => f.enabled = false);
            var anim = _cameraRig.AddComponent<Animator>();
            anim.runtimeAnimatorController = IntroController();
        }

        /// <summary>
        /// The rig is created at IdleCamera and the clips use the same two constants, so moving a
        /// viewpoint here keeps them in step. The intro travels 20 to the right, 9 down and 48
        /// closer to the train.
        /// </summary>
        private static readonly Vector3 IdleCamera = new(-12f, 34f, -132f), PlayCamera = new(8f, 25f, -84f);

        /// <summary>
        /// Three states in a row: Idle sways until the "Start" trigger, Intro runs once, and Play
        /// holds the view. Play has no way out, so a new intro needs a fresh animator state or a
        /// reloaded scene. The empty path in the clips means the animator's own object, here the
        /// rig.
        /// </summary>
        private static AnimatorController IntroController()
        {
            var c = new AnimatorController("CameraIntro");
            c.AddParameter("Start", AnimatorControllerParameterType.Trigger);
            var idle = new AnimationClip("Idle", loop: true);
            // The last key equals the first, so the ten-second sway repeats without a jump.
            idle.AnimatePosition("", (0f, IdleCamera), (5f, IdleCamera + new Vector3(16f, 2f, -4f)), (10f, IdleCamera));
            var intro = new AnimationClip("Intro");
            intro.AnimatePosition("", (0f, IdleCamera), (1.6f, PlayCamera));
            intro.AnimateRotation("", (0f, Vector3.Zero), (1.6f, new Vector3(5f, 0f, 0f)));
            var play = new AnimationClip("Play", loop: true);
            // Two equal keys hold the pose in which Intro ends, so the change of state cannot be
            // seen.
            play.AnimatePosition("", (0f, PlayCamera), (1f, PlayCamera));
            play.AnimateRotation("", (0f, new Vector3(5f, 0f, 0f)), (1f, new Vector3(5f, 0f, 0f)));
            var sIdle = c.AddState("Idle", idle);
            var sIntro = c.AddState("Intro", intro);
            var sPlay = c.AddState("Play", play);
            sIdle.AddTransition(sIntro).WhenTrigger("Start");
            // An exit time of 1 means the whole clip, so Play takes over after the full 1.6
            // seconds.
            sIntro.AddTransition(sPlay).AfterExitTime(1f);
            return c;
        }

        /// <summary>
        /// Fills the lane with four bands of pieces and puts a trigger wall at its far end. It must
        /// run before Level(), which copies the list of movers.
        /// </summary>
        public void Scenery()
        {
            // A lane of mesas, rocks, trees and cacti behind the tracks that scrolls toward +X and wraps at the lane end.
            var lane = Obj(_scene, "SceneryLane");
            var start = Obj(_scene, "LaneStart", lane.transform, new Vector3(Tuning.SceneryLaneStart, 0, 0));
            var end = Obj(_scene, "LaneEnd", lane.transform, new Vector3(Tuning.SceneryLaneEnd, 0, 120f));
            var trigger = end.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            // The wall spans x = 415 to 425 and, centred on z = 120, z = -480 to 720. That covers
            // the bands, which lie between -95 and 460. A band placed outside this range would
            // miss the wall and never come round again.
            trigger.size = new Vector3(10f, 400f, 1200f);
            var rb = end.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.useGravity = false;
            end.AddComponent<MountainSpawnerEndScript>().SpawnTo = start.transform;

            // One seeded generator serves the four calls below in turn, so the layout repeats on
            // each run. Changing a count, or the number of draws per piece, also shifts the bands
            // that follow.
            var rng = new Random(11);
            float span = Tuning.SceneryLaneEnd - Tuning.SceneryLaneStart;
            // Far mesas, a middle band of rocks and trees, and a few cacti near the camera side.
            AddPieces(lane, rng, 12, span, 300f, 460f, i => Models.Mesa(i, 70f + (i % 3) * 25f), 1f, 1f);
            AddPieces(lane, rng, 18, span, 80f, 220f, i => (i % 3 == 0 ? Models.Tree(i) : Models.RockMesh(i)), 1f, 2f);
            AddPieces(lane, rng, 16, span, -60f, -30f, i => (i % 2 == 0 ? Models.Cactus(i) : Models.RockMesh(100 + i)), 1.15f, 2f);
            // The play camera at z = -84 stands inside this band, so only part of it is ahead of
            // the camera; the idle camera at z = -132 has the whole band in front. The offsets 200
            // and 300 keep the mesh arguments from repeating those of the bands above.
            AddPieces(lane, rng, 12, span, -95f, -70f, i => (i % 3 == 0 ? Models.Tree(300 + i) : Models.RockMesh(200 + i)), 1.3f, 2.2f);
        }

        /// <summary>
        /// Spreads count pieces along the lane, at a random depth between zMin and zMax. The mesh
        /// callback gets the index within the band, starting at 0. A higher speedFactor makes a
        /// band pass faster, which is used for the bands nearest the camera to strengthen the sense
        /// of depth.
        /// </summary>
        private void AddPieces(GameObject lane, Random rng, int count, float span, float zMin, float zMax, Func<int, Mesh> mesh,
            float speedFactor, float scale)
        {
            for (int i = 0; i < count; i++)
            {
                // Each piece gets its own slot and strays over at most 60% of it, so neighbours
                // never share a spot. With 12 pieces a slot is 840 / 12 = 70 units: piece 3 lands
                // between -210 and -168, and piece 4 no earlier than -140. The last one stays
                // below 392, short of the trigger.
                float x = Tuning.SceneryLaneStart + span * (i + (float)rng.NextDouble() * 0.6f) / count;
                float z = zMin + (float)rng.NextDouble() * (zMax - zMin);
                // The count of movers runs on across the bands, so each piece gets a name of its
                // own.
                var piece = MeshObj(_scene, "Scenery" + _movers.Count, mesh(i), _look.model, lane.transform, new Vector3(x, -0.3f, z));
                piece.transform.localRotation = Quat.Euler(0, rng.Next(0, 360), 0);
                piece.transform.localScale = Vector3.One * scale;
                var col = piece.AddComponent<SphereCollider>();
                // A small sphere round the piece's origin, not round its mesh, so a wide mesa is
                // sent back when its centre reaches the wall and not when its edge does.
                col.radius = 1f;
                col.isTrigger = true;
                var mover = piece.AddComponent<moveAnObjectInDirection>(m => m.MoveAt = new Vector3(Tuning.ScenerySpeed * speedFactor, 0, 0));
                _movers.Add(mover);
            }
        }

        /// <summary>
        /// Makes the cloud paths and their manager. It runs after Train() because these splines
        /// must not exist yet when the rail manager looks for its two rails.
        /// </summary>
        public void Background()
        {
            // Clouds drifting along two high background splines; handles can reshape them while the game runs.
            var bg = Obj(_scene, "Background");
            var s1 = BackgroundSpline(bg, "CloudPathNear", 190f, 640f);
            var s2 = BackgroundSpline(bg, "CloudPathFar", 250f, 900f);
            var manager = bg.AddComponent<BGManager>(m =>
            {
                m.splines = new[] { s1, s2 };
                m.geoMesh = new[]
                {
                    new decorBG { items = CloudTemplate(1), frequency = 5, lookForward = false, fixedFrequency = false, speed = 0.25f },
                    new decorBG { items = CloudTemplate(2), frequency = 4, lookForward = false, fixedFrequency = false, speed = 0.18f },
                };
            });
            var handle = Obj(_scene, "CloudHandle", bg.transform);
            handle.AddComponent<clusterSpline>(c => { c.spline = s1; c.index = 6; });
        }

        /// <summary>
        /// An open path of two cubic curves over seven points, from x = -840 to 840. The handles on
        /// either side of the middle point mirror each other (-280, -20, +40 against 280, +20,
        /// -40), so the two curves meet smoothly.
        /// </summary>
        private BezierSpline BackgroundSpline(GameObject parent, string name, float height, float z)
        {
            var go = Obj(_scene, name, parent.transform);
            go.tag = "Splines";
            var s = go.AddComponent<BezierSpline>();
            s.SetData(new[]
            {
                new Vector3(-840, height, z), new Vector3(-560, height + 20, z - 40), new Vector3(-280, height - 20, z + 40),
                new Vector3(0, height, z), new Vector3(280, height + 20, z - 40), new Vector3(560, height - 20, z + 40),
                new Vector3(840, height, z),
            }, null, looping: false);
            return s;
        }

        private GameObject CloudTemplate(int seed)
        {
            var t = Template(_scene, "Cloud" + seed);
            t.transform.localScale = Vector3.One * 2f;
            AddMesh(t, Models.CloudMesh(seed), _look.cloud);
            t.AddComponent<splineWalkerBg>(w => { w.lookForward = false; w.mode = splineWalkerBg.splineWalkerMode.Loop; });
            return t;
        }

        public void Sound()
        {
            var go = Obj(_scene, "SoundManager");
            // Sources 0 and 1 loop and source 2 plays once; the volumes are 0.6, 0.5 and 0.6. They
            // differ only by their order on the object, so keep that order when adding another.
            for (int i = 0; i < 3; i++) go.AddComponent<AudioSource>(a => { a.loop = i < 2; a.volume = i == 1 ? 0.5f : 0.6f; });
            go.AddComponent<soundManager>(s =>
            {
                s.sfxclips = new[] { Clips.TrainRumble };
                s.Musicclips = Array.Empty<AudioClip>();
                s.impactClips = new[] { Clips.Impact };
            });
        }

        /// <summary>
        /// Builds the on-screen controls in a 1920 by 1080 layout that scales with the screen. It
        /// needs the rail manager from Train(), and it leaves the texts, bars and menus in fields
        /// for Level().
        /// </summary>
        public void Hud()
        {
            _hud = Obj(_scene, "HUD");
            var canvas = _hud.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceOverlay;
            canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
            canvas.referenceResolution = new Vector2(1920f, 1080f);
            UiSystem.RectOf(_hud);

            // Car health bars sit under their own holder so they draw beneath the HUD panels.
            _carBars = UiFill(_hud, "CarHealthBars");
            _rail.canvas = _carBars;

            var topLeft = new Vector2(0f, 1f);
            _scoreHolder = Ui(_hud, "ScoreHolder", topLeft, new Vector2(40f, -40f), new Vector2(360f, 120f), new Vector2(0f, 1f));
            AddImage(_scoreHolder, Palette.UiPanel);
            Label(_scoreHolder, "ScoreCaption", "SCORE", new Vector2(0f, 1f), new Vector2(24f, -12f), new Vector2(300f, 40f), 28f,
                Palette.UiAccent, TextAnchor.UpperLeft, bold: true).rectTransform.pivot = new Vector2(0f, 1f);
            _scoreInGame = Label(_scoreHolder, "CurrentScoreInGame", "0", new Vector2(0f, 0f), new Vector2(24f, 10f), new Vector2(320f, 70f),
                60f, Palette.UiText, TextAnchor.LowerLeft, bold: true);
            // With the pivot in the lower-left corner, the offset (24, 10) is measured from that
            // corner of the text box and not from its middle.
            _scoreInGame.rectTransform.pivot = Vector2.Zero;

            _healthBar = Ui(_hud, "HealthBar", new Vector2(0.5f, 1f), new Vector2(0f, -46f), new Vector2(760f, 74f), new Vector2(0.5f, 1f));
            AddImage(_healthBar, Palette.UiPanel);
            Label(_healthBar, "HealthCaption", "ARMOUR", new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(150f, 50f), 28f,
                Palette.UiAccent, TextAnchor.MiddleLeft, bold: true).rectTransform.pivot = new Vector2(0f, 0.5f);
            _healthImage = Bar(_healthBar, "HealthBack", new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(560f, 40f),
                Palette.UiBack, Palette.UiHealth);
            // Bar returns the fill image, so its parent is the backing that has to be moved. A
            // right-edge pivot makes the offset of -22 a margin: the 560-wide bar then leaves 178
            // of the panel's 760 on the left, enough for the caption, which ends at 172.
            UiSystem.RectOf(_healthImage.transform.parent!.gameObject).pivot = new Vector2(1f, 0.5f);

            var pause = ButtonUi(_hud, "PauseButton", "II", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(110f, 110f),
                Palette.UiButtonAlt, () => _level.PauseGame(), 52f);
            pause.rectTransform.pivot = new Vector2(1f, 1f);
            _pauseButton = pause.gameObject;

            // The route line along the bottom: where the train is on its rail. It stays on the HUD root (always
            // active) because the car health bars are only handed out when the scene holds four sliders or more.
            _routeSlider = SliderUi(_hud, "RailPosition", new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(760f, 10f),
                Palette.UiBack, Palette.UiAccent);
            _routeSlider.value = 0f;

            var play = ButtonUi(_hud, "PlayButton", "PLAY", new Vector2(0.5f, 0.5f), new Vector2(0f, -250f), new Vector2(420f, 140f),
                Palette.UiButton, () => _level.StartGame(), 72f);
            _playButton = play.gameObject;
            // The title hangs in the sky above the train and goes away with the play button.
            var title = Label(_playButton, "Title", "IRONLINE", new Vector2(0.5f, 0.5f), new Vector2(0f, 660f), new Vector2(1400f, 200f), 150f,
                Palette.UiText, TextAnchor.MiddleCenter, bold: true);
            Label(title.gameObject, "Tagline", "hold the line", new Vector2(0.5f, 0f), new Vector2(0f, -10f), new Vector2(900f, 60f), 44f,
                Palette.UiAccent, TextAnchor.MiddleCenter);

            _pauseMenu = Menu("PauseMenu", "PAUSED");
            ButtonUi(_pauseMenu, "Resume", "RESUME", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(440f, 110f),
                Palette.UiButton, () => _level.ResumeGame(), 50f);
            ButtonUi(_pauseMenu, "Restart", "RESTART", new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(440f, 110f),
                Palette.UiButtonAlt, () => _level.RestartGame(), 50f);
            ButtonUi(_pauseMenu, "Home", "HOME", new Vector2(0.5f, 0.5f), new Vector2(0f, -220f), new Vector2(440f, 110f),
                Palette.UiButtonAlt, () => _level.HomeButton(), 50f);

            _failMenu = Menu("FailMenu", "TRAIN DESTROYED");
            Label(_failMenu, "ScoreCaption", "SCORE", new Vector2(0.5f, 0.5f), new Vector2(-200f, 90f), new Vector2(360f, 50f), 36f, Palette.UiAccent);
            _scoreFail = Label(_failMenu, "CurrentScoreFail", "0", new Vector2(0.5f, 0.5f), new Vector2(-200f, 20f), new Vector2(360f, 90f), 80f,
                Palette.UiText, bold: true);
            Label(_failMenu, "BestCaption", "BEST", new Vector2(0.5f, 0.5f), new Vector2(200f, 90f), new Vector2(360f, 50f), 36f, Palette.UiAccent);
            _bestFail = Label(_failMenu, "PreviousScoreFail", "0", new Vector2(0.5f, 0.5f), new Vector2(200f, 20f), new Vector2(360f, 90f), 80f,
                Palette.UiText, bold: true);
            ButtonUi(_failMenu, "Restart", "RESTART", new Vector2(0.5f, 0.5f), new Vector2(-240f, -160f), new Vector2(420f, 120f),
                Palette.UiButton, () => _level.RestartGame(), 50f);
            ButtonUi(_failMenu, "Home", "HOME", new Vector2(0.5f, 0.5f), new Vector2(240f, -160f), new Vector2(420f, 120f),
                Palette.UiButtonAlt, () => _level.HomeButton(), 50f);

            // Created last under the HUD, at the other end of the order from the car bars, which
            // must lie beneath the panels. Its opaque, tap-catching image hides the game and
            // blocks the buttons while loading.
            _loadingMenu = UiFill(_hud, "LoadingMenu");
            AddImage(_loadingMenu, new Color(0.06f, 0.05f, 0.07f, 1f), raycastTarget: true);
            Label(_loadingMenu, "Caption", "LOADING", new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(800f, 100f), 70f, Palette.UiText, bold: true);
            _loadingBar = Bar(_loadingMenu, "LoadingBar", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(900f, 44f),
                Palette.UiBack, Palette.UiAccent);
            _loadingBar.fillAmount = 0f;
            _loadingMenu.SetActive(false);
        }

        /// <summary>A hidden menu: a dark shade (the object shown and hidden) holding a panel; returns the panel.</summary>
        private GameObject Menu(string name, string title)
        {
            var shade = UiFill(_hud, name);
            AddImage(shade, new Color(0f, 0f, 0f, 0.55f), raycastTarget: true);
            var panel = Ui(shade, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 720f));
            AddImage(panel, Palette.UiPanel, raycastTarget: true);
            Label(panel, "Title", title, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(960f, 110f), 72f, Palette.UiText, bold: true);
            // Hides the shade and not the panel. The panel's own active flag stays on, so
            // switching the panel alone would never bring the menu up; MenuRoot finds the object
            // to switch.
            shade.SetActive(false);
            return panel;
        }

        /// <summary>
        /// Makes the managers and wires the earlier pieces to them, so it has to be the last build
        /// method. The enemy and environment managers are made before the level manager and
        /// therefore wake before it.
        /// </summary>
        public void Level()
        {
            var enemies = Obj(_scene, "EnemyController");
            var tems = enemies.AddComponent<TrainEnemyManagerScript>();
            var environments = Obj(_scene, "EnvironmentManager");
            var ems = environments.AddComponent<EnvironmentManagerScript>();

            _turretPlayer = Obj(_scene, "TurretPlayer");
            // The scale goes on the model child, so the turret's root, which the script moves,
            // keeps a scale of one.
            MeshChild(_turretPlayer, "TurretModel", Models.Turret, _look.model).transform.localScale = Vector3.One * Tuning.TrainScale;
            _turretPlayer.AddComponent<turretMoveToPointScript>();

            // Targeting and the intro trigger live on the rig with its animator; the camera below it is what shakes.
            var cod = _cameraRig.AddComponent<cameraObjectDetection>(c =>
            {
                c.TrainParent = _trainParent;
                c.LowHealth = _lowHealth;
                c.brokenScreen = _brokenGlass;
                c.HitEffect = _hitShake;
            });

            var go = Obj(_scene, "LevelManager");
            var prefs = go.AddComponent<preferenceManagerScript>();
            var pums = go.AddComponent<powerUpsManagerScript>();
            _level = go.AddComponent<TrainLevelManagerScript>(l =>
            {
                l.TrainParent = _trainParent;
                // The three slots hold the same turret, so whichever index is chosen leads to the
                // player's one.
                l.turrets = new[] { _turretPlayer, _turretPlayer, _turretPlayer };
                l.PPMS = prefs;
                l.TEMS = tems;
                l.healthImagePlayer = _healthImage;
                l.TrainHealth = Tuning.TrainHealth;
                l.turretPlayer = _turretPlayer;
                l.EMS = ems;
                l.railPositionOnSpline = _routeSlider;
                l.DesertPlane = _ground;
                // A copy taken now: pieces added to the list later would not reach the level
                // manager.
                l.MOTD = _movers.ToArray();
                l.EnemyController = enemies;
                l.LoadingMenu = _loadingMenu;
                l.FailMenu = MenuRoot(_failMenu);
                l.PreviousScoreFail = _bestFail;
                l.CurrentScoreFail = _scoreFail;
                l.CurrentScoreInGame = _scoreInGame;
                l.PauseMenu = MenuRoot(_pauseMenu);
                l.PlayButton = _playButton;
                l.loadingSlider = _loadingBar;
                l.ScoreHolder = _scoreHolder;
                l.HealthBar = _healthBar;
                l.PauseButton = _pauseButton;
            });
            // Added only after _level is assigned, because both callbacks here read that field;
            // inside the level manager's own callback it would still be null.
            _level.CMS = go.AddComponent<TrainCameraManagerScript>(c => { c.LMS = _level; c.COD = cod; });
            go.AddComponent<TrainPlayerManagerScript>(p => { p.LMS = _level; p.PUMS = pums; });
        }

        /// <summary>
        /// Menu() returns the panel, because buttons are added to it, but the level manager must
        /// show and hide the shade around it. This steps up from one to the other.
        /// </summary>
        private static GameObject MenuRoot(GameObject panel) => panel.transform.parent!.gameObject;
    }

    /// <summary>Synthesised clips, made once per process (clips are immutable).</summary>
    internal static class Clips
    {
        /// <summary>
        /// Lazy creation also settles the order of the static fields. ClackTimes is initialised
        /// after this line, so building the rumble right here could find it still null; by the time
        /// a property is read, it is set.
        /// </summary>
        private static readonly Lazy<AudioClip> _impact = new(AudioSynth.Impact), _rumble = new(Rumble);
        public static AudioClip Impact => _impact.Value;
        /// <summary>The train under way: a low rolling rumble with the double clack of wheels over rail joints.</summary>
        public static AudioClip TrainRumble => _rumble.Value;

        /// <summary>
        /// Start times within each half-second beat. The second clack ends at 0.16 s, well before
        /// the next beat, so none is cut off by the loop's end.
        /// </summary>
        private static readonly float[] ClackTimes = { 0f, 0.11f };

        /// <summary>
        /// Computes 4 × 22050 = 88200 samples of noise, hum and clacks. The 42 Hz hum completes 168
        /// whole cycles in four seconds, so it meets its own start when the clip loops; keep
        /// frequency times length a whole number.
        /// </summary>
        private static AudioClip Rumble()
        {
            const int rate = 22050;
            const float seconds = 4f;
            return AudioClip.Create("TrainRumble", (int)(rate * seconds), rate, buffer =>
            {
                var rng = new Random(5);
                float low = 0f, lower = 0f;
                for (int i = 0; i < buffer.Length; i++)
                {
                    float t = i / (float)rate;
                    // Brown-ish noise: white noise through two gentle low-pass steps.
                    float white = (float)rng.NextDouble() * 2f - 1f;
                    // Each step moves a small part of the way to its input, so fast changes are
                    // smoothed away. That also makes the noise much quieter, which the factor 2.6
                    // below partly makes up for.
                    low += (white - low) * 0.05f;
                    lower += (low - lower) * 0.08f;
                    float rumble = lower * 2.6f + 0.05f * MathF.Sin(2f * MathF.PI * 42f * t);
                    // Two clacks every 0.5 s (a wheel set crossing a joint), the loop holds 8 of them.
                    float beat = t % 0.5f;
                    float clack = 0f;
                    foreach (float at in ClackTimes)
                    {
                        float d = beat - at;
                        // A 180 Hz knock that dies away fast. By the 0.05 s cut it is down to
                        // about 1% (e to the -4.5) and has finished nine whole cycles, so it stops
                        // at zero without a click.
                        if (d >= 0f && d < 0.05f) clack += MathF.Exp(-d * 90f) * MathF.Sin(2f * MathF.PI * 180f * d) * 0.5f;
                    }
                    // Limits the sum first and scales it afterwards, so the peak is 0.6 even when
                    // the rumble and a clack add up beyond 1.
                    buffer[i] = Math.Clamp(rumble + clack, -1f, 1f) * 0.6f;
                }
            });
        }
    }
}
