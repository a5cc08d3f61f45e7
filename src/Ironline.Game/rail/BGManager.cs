using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Rail;

/// <summary>One kind of background item, laid along every background spline by count or by its own length.</summary>
[Serializable]
public class decorBG
{
    /// <summary>Template of the item; its name picks the speed of its walkers.</summary>
    public GameObject? items;
    /// <summary>Items per spline when spacing by count; 0 or less ends the whole layout.</summary>
    public int frequency;
    /// <summary>Face along the spline when placed.</summary>
    public bool lookForward;
    /// <summary>True: as many items as fit at z extent · 0.65 apart; false: <see cref="frequency"/> items.</summary>
    public bool fixedFrequency;
    /// <summary>Progress speed factor of walkers of this kind.</summary>
    public float speed;
}

/// <summary>
/// Lays the background items along the background splines once, at start; the items' own walkers move them. Clones are
/// named "template-spline-count-number" and become children of this object, keeping their world placement.
/// </summary>
/// <remarks>
/// One 5000-entry length table is rebuilt for each spline in turn. An entry with no template or a frequency of 0 or
/// less ends the layout for this and every later spline.
/// </remarks>
public class BGManager : Behaviour
{
    public float[] maxLenght = [];
    public BezierSpline[] splines = [];
    public decorBG[] geoMesh = [];
    public float[] totalSplineLenght = [];

    protected override void Start()
    {
        maxLenght = new float[splines.Length];
        totalSplineLenght = new float[5000];
        for (int i = 0; i < splines.Length; i++)
        {
            BezierSpline spline = splines[i];
            if (spline == null) continue;
            RailTables.LengthTable(totalSplineLenght, spline);
            maxLenght[i] = Sample(totalSplineLenght, 1f);
            if (!LayItems(i, spline)) return;
        }
    }

    private bool LayItems(int i, BezierSpline spline)
    {
        string splineName = spline.name;
        for (int j = 0; j < geoMesh.Length; j++)
        {
            decorBG entry = geoMesh[j];
            if (entry.frequency <= 0 || entry.items == null) return false;
            int count;
            if (entry.fixedFrequency)
            {
                MeshRenderer? r = entry.items.GetComponent<MeshRenderer>();
                double step = (r == null ? 0.0 : r.bounds.size.Z) * 0.65;
                double countD = maxLenght[i] / step;
                // A flat or missing item would give an endless row; treat it like a bad entry.
                if (!(step > 0.0) || !(countD < int.MaxValue)) return false;
                count = (int)countD;
            }
            else
            {
                count = entry.frequency;
            }
            for (int c = 0; c < count; c++)
            {
                GameObject item = Instantiate(entry.items);
                item.name = CloneNames.Item(entry.items.name, splineName, count, c + 1);
                Place(item, entry.lookForward, spline, i, (float)(c + 1) / count);
            }
        }
        return true;
    }

    private void Place(GameObject item, bool lookForward, BezierSpline spline, int i, float x)
    {
        float f = Sample(totalSplineLenght, x) / maxLenght[i];
        Vector3 point = spline.GetPoint(f);
        item.transform.position = point;
        if (lookForward) item.transform.LookAt(point + spline.GetDirection(f), Ironline.Engine.Mathematics.Vec.up);
        item.transform.SetParent(transform, true);
    }

    /// <summary>Table value at fraction t, interpolated; clamps outside [0, 1]; an empty table logs an error and gives 0.</summary>
    public float Sample(float[] fArr, float t) => RailTables.Sample(fArr, t, Log);
}
