using System.Collections;
using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Rail;

/// <summary>Which rail a train entry rides: rail slot 0 or 1.</summary>
public enum trainMode
{
    SPLINE_A = 0,
    SPLINE_B = 1,
}

// The scene data's own lower-case type names.
#pragma warning disable CS8981
/// <summary>One entry of the train composition: <see cref="Copies"/> cars cloned from one template onto one rail.</summary>
[Serializable]
public class train
{
    /// <summary>Template of the car.</summary>
    public GameObject? Wagon;
    /// <summary>Object whose renderer's world bounding box gives the car length (its z extent).</summary>
    public GameObject? sizeRef;
    public int Copies = 1;
    /// <summary>Cars are spaced by car length / fixedSpace.</summary>
    public float fixedSpace = 1f;
    public trainMode mode;
}

/// <summary>One kind of repeated rail item, laid along both rails by count or by its own length.</summary>
[Serializable]
public class decor
{
    /// <summary>Template of the item.</summary>
    public GameObject? items;
    /// <summary>Items per rail when spacing by count; below 1 ends the whole decor layout.</summary>
    public int frequency;
    /// <summary>True: spacing by item length (z extent · 0.65 · fixedLenght); false: by count.</summary>
    public bool fixedFrequency;
    public float fixedLenght = 1f;
}
#pragma warning restore CS8981

/// <summary>
/// Owns the two rails ("SPLINE_A" in slot 0, "SPLINE_B" in slot 1), their length and fixed tables, and everything laid
/// out along them at scene start: the cars, their health bars and the rail decor. Afterwards it moves nothing itself;
/// it is the shared source of speed and position that the walkers read every tick, and it fans animation parameters
/// out to the cars.
/// </summary>
/// <remarks>
/// Each rail is a <see cref="RailTrack"/> (spline, length and fixed tables, total length); walkers look theirs up once
/// with <see cref="TrackAt"/>. <see cref="maxLenght"/>, <see cref="splineLenghts"/> and <see cref="splineFixed"/>
/// show the same tracks slot by slot. Clone names carry the layout to the walkers and car behaviours (see
/// <see cref="CloneNames"/>); template names must not contain "-". Everything is built in <c>Start</c>, so the whole
/// scene exists by then and the clones' own components start after it, with the tracks ready.
/// </remarks>
public class railManager : Behaviour
{
    private const string RailA = ObjectNames.SplineA;
    private const string RailB = ObjectNames.SplineB;

    /// <summary>Per rail slot: the track's total length (0 for an empty slot).</summary>
    public float[] maxLenght = [];
    public BezierSpline[] splineObj = [];
    /// <summary>Per rail slot: the track's length table.</summary>
    public float[][] splineLenghts = [];
    /// <summary>Per rail slot: the track's fixed table.</summary>
    public float[][] splineFixed = [];
    public BezierSpline?[] splines = [];
    public train[] wagons = [];
    public decor[] railway = [];
    public bool interactiveMode;
    public float railPosition;
    public bool railAutomatic;
    public float railSpeed = 1f;
    public float StartPosition;
    public float trainPositionA;
    public float trainPositionB;
    public bool trainAutomatic;
    public float trainSpeed = 1f;
    private Animator? anim;
    private Animator?[] animAll = [];
    public Slider? slider;
    public Slider? healthbar;
    public GameObject? canvas;
    private Camera? cam;
    public bool healthbars;
    public Slider[] hbars = [];
    private int fixSamps = RailTrack.Samples;
    /// <summary>Per rail slot: its track, or none for a slot without a rail. Empty until the manager has started.</summary>
    private RailTrack?[] tracks = [];

    protected override void Start()
    {
        // 1. The rails, by name. Other active splines (background paths) leave their slots empty.
        cam = Cameras.main;
        splineObj = FindObjectsOfType<BezierSpline>();
        splines = new BezierSpline?[Math.Max(2, splineObj.Length)];
        for (int i = 0; i < splineObj.Length; i++)
        {
            string n = splineObj[i].name;
            if (n == RailA) splines[0] = splineObj[i];
            else if (n == RailB) splines[1] = splineObj[i];
        }

        // 2. Car controllers and rail lengths.
        int cars = 0;
        for (int i = 0; i < wagons.Length; i++) cars += Math.Max(0, wagons[i].Copies);
        animAll = new Animator?[cars];
        anim = GetComponent<Animator>();
        maxLenght = new float[splines.Length];

        // 3. Tracks: both tables of every rail.
        splineLenghts = new float[splines.Length][];
        splineFixed = new float[splines.Length][];
        var built = new RailTrack?[splines.Length];
        for (int i = 0; i < splines.Length; i++)
        {
            BezierSpline? rail = splines[i];
            if (rail == null)
            {
                splineLenghts[i] = new float[fixSamps];
                splineFixed[i] = new float[fixSamps];
                continue;
            }
            RailTrack track = new(rail, Log, fixSamps);
            built[i] = track;
            splineLenghts[i] = track.lengths;
            splineFixed[i] = track.fixedTable;
            maxLenght[i] = track.totalLength;
        }
        tracks = built;

        // 4. Cars and their health bars.
        int firstCar = 0;
        for (int i = 0; i < wagons.Length; i++)
        {
            train entry = wagons[i];
            int copies = Math.Max(0, entry.Copies);
            int r = entry.mode == trainMode.SPLINE_A ? 0 : 1;
            RailTrack? track = tracks[r];
            if (copies > 0 && track != null && entry.Wagon != null)
                LayCars(entry, copies, r, track, firstCar);
            firstCar += copies;
        }

        // 5. Every slider, the cars' bars among them.
        hbars = FindObjectsOfType<Slider>();

        // 6. Decor; a bad entry ends the layout for every rail.
        for (int k = 0; k < tracks.Length; k++)
        {
            RailTrack? track = tracks[k];
            if (track == null) continue;
            if (!LayDecor(k, track)) break;
        }
    }

    private void LayCars(train entry, int copies, int r, RailTrack track, int firstCar)
    {
        float carLength = SizeZ(entry.sizeRef);
        float railLength = track.totalLength;
        BezierSpline rail = track.spline;
        string railName = track.name;
        for (int j = 0; j < copies; j++)
        {
            GameObject car = Instantiate(entry.Wagon!);
            float e = StartPosition + j / ((railLength / carLength) * entry.fixedSpace);
            float f = track.DistanceAtParameter(e) / railLength;
            Vector3 point = rail.GetPoint(f);
            car.name = CloneNames.Car(entry.Wagon!.name, railName, e, j);
            animAll[firstCar + j] = car.GetComponent<Animator>();

            Vector3 direction = rail.GetDirection(f);
            car.transform.position = point;
            car.transform.LookAt(r == 0 ? point - direction : point + direction, Vec.up);
            car.transform.SetParent(transform, true);

            if (healthbars && healthbar != null)
            {
                Slider bar = Instantiate(healthbar);
                bar.gameObject.name = CloneNames.HealthBar(railName, j);
                Vector3 screen = cam != null ? cam.WorldToScreenPoint(car.transform.position) : Vector3.Zero;
                bar.transform.position = new Vector3(screen.X, screen.Y, 0f);
                if (canvas != null) bar.transform.SetParent(canvas.transform, true);
                bar.gameObject.SetActive(true);
            }
        }
    }

    /// <summary>Lays every decor kind along rail slot k; false when a bad entry ended the layout.</summary>
    private bool LayDecor(int k, RailTrack track)
    {
        float railLength = track.totalLength;
        maxLenght[k] = railLength;
        string railName = track.name;
        for (int j = 0; j < railway.Length; j++)
        {
            decor entry = railway[j];
            if (entry.frequency < 1 || entry.items == null) return false;
            GameObject template = entry.items;
            if (entry.fixedFrequency)
            {
                double step = SizeZ(template) * 0.65 * entry.fixedLenght;
                double countD = railLength / step;
                // A flat or missing item would give an endless row; treat it like a bad entry.
                if (!(step > 0.0) || !(countD < int.MaxValue)) return false;
                int count = (int)countD;
                for (int m = 0; m < count; m++)
                    PlaceDecor(template, CloneNames.Item(template.name, railName, count, m + 1), track, (float)(step * m), j);
            }
            else
            {
                int count = entry.frequency;
                for (int m = 0; m < count; m++)
                    PlaceDecor(template, CloneNames.Item(template.name, railName, count, m + 1), track, (m + 1) * railLength / count, j);
            }
        }
        return true;
    }

    private void PlaceDecor(GameObject template, string name, RailTrack track, float distance, int kind)
    {
        Vector3 p = track.spline.GetPoint(track.ParameterAtDistance(distance));
        // Kind 0 starts high above the rail, the others below it; the walkers put them on the rail on their first tick.
        Vector3 at = kind == 0 ? new Vector3(p.X, p.Y + 150f, p.Z) : new Vector3(p.X, p.Y + p.Z - 20f, 0f);
        GameObject item = Instantiate(template, at, template.transform.rotation);
        item.name = name;
    }

    private static float SizeZ(GameObject? go)
    {
        if (go == null) return 0f;
        MeshRenderer? r = go.GetComponent<MeshRenderer>();
        return r == null ? 0f : r.bounds.size.Z;
    }

    /// <summary>Debug slider mode: keeps the own animation off and eases rail A's train position toward the slider.</summary>
    protected override void Update()
    {
        if (!interactiveMode) return;
        InteractiveMode(false);
        if (slider != null) trainPositionA = Mathf.Lerp(trainPositionA, slider.value, Time.deltaTime);
    }

    /// <summary>
    /// The track in rail slot <paramref name="slot"/> (0 "SPLINE_A", 1 "SPLINE_B"); none for an empty or unknown slot,
    /// and none before the manager has started.
    /// </summary>
    public RailTrack? TrackAt(int slot) => slot >= 0 && slot < tracks.Length ? tracks[slot] : null;

    /// <summary>Fills <paramref name="arr"/> with the world distance from the start to each of its evenly spaced parameters.</summary>
    public void CalcLenghtTableInto(float[] arr, BezierSpline spline) => RailTables.LengthTable(arr, spline);

    /// <summary>Fills <paramref name="arr"/> with the parameters at evenly spaced distances of the length table <paramref name="fArr"/>; the spline is not read.</summary>
    public void CalcFixedTableInto(float[] arr, float[] fArr, BezierSpline spline) => RailTables.FixedTable(arr, fArr, Log);

    /// <summary>Table value at fraction t, interpolated; clamps outside [0, 1]; an empty table logs an error and gives 0.</summary>
    public float Sample(float[] fArr, float t) => RailTables.Sample(fArr, t, Log);

    /// <summary>Spline parameter at distance t of a non-decreasing length table; runs up to one unit ahead of t.</summary>
    public float SampleFromLenght(float[] fArr, float t) => RailTables.SampleFromLenght(fArr, t, Log);

    /// <summary>Shows or hides every slider found at start whose name begins with the part "HealthBar".</summary>
    public void showHealthBar(bool onOff)
    {
        for (int i = 0; i < hbars.Length; i++)
        {
            Slider bar = hbars[i];
            if (bar == null) continue;
            if (CloneNames.IsHealthBar(bar.name)) bar.gameObject.SetActive(onOff);
        }
    }

    public void InteractiveMode(bool onOff)
    {
        if (anim != null) anim.enabled = onOff;
    }

    /// <summary>Revives every car: trigger "rebirth", "health" 100, weapons ("onOff") down.</summary>
    public void rebirthAllButton()
    {
        for (int i = 0; i < animAll.Length; i++)
        {
            Animator? a = animAll[i];
            if (a == null) continue;
            a.SetTrigger("rebirth");
            a.SetInteger("health", 100);
            a.SetBool("onOff", false);
        }
    }

    public void launchWeaponsanim() => launchWeapon(true);

    /// <summary>
    /// Sets "onOff" on every car after its own random delay in [0.2, 1.5] s. Earlier calls keep running: per car,
    /// the routine that ends last decides.
    /// </summary>
    public void launchWeapon(bool value)
    {
        for (int i = 0; i < animAll.Length; i++) StartCoroutine(timerLaunchW(Random.Range(0.2f, 1.5f), value, i));
    }

    public void onOffW(bool value) => launchWeapon(value);

    public void Damage(int value)
    {
        for (int i = 0; i < animAll.Length; i++)
        {
            Animator? a = animAll[i];
            if (a != null) a.SetInteger("health", value);
        }
    }

    public void Damage70Button() => Damage(70);

    public void Damage30Button() => Damage(30);

    public void DestroyButton() => Damage(0);

    /// <summary>Eases rail A's train position toward p by this frame's delta time.</summary>
    public void setTrainProgress(float p) => trainPositionA = Mathf.Lerp(trainPositionA, p, Time.deltaTime);

    public void setTrainProgressEnemy(float e) => trainPositionB = e;

    private IEnumerator timerLaunchW(float s, bool value, int i)
    {
        yield return new WaitForSeconds(s);
        Animator? a = animAll[i];
        if (a != null) a.SetBool("onOff", value);
    }
}
