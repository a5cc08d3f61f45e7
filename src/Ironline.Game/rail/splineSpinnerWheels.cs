using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Model;

namespace Ironline.Game.Rail;

/// <summary>
/// Spins a car's wheel about its local x axis to match how far the rail and the train move: the rail length of
/// "SPLINE_A" over the wheel perimeter (2π × the wheel mesh's height) turns progress into turns. Frame tick.
/// </summary>
/// <remarks>
/// In automatic mode the speeds give the angle, otherwise the change of <c>railPosition</c> and
/// <c>trainPositionA</c> since the last frame. Wheels of cars on "SPLINE_B" turn the other way. Every car uses rail
/// A's length, and a wheel with no car walker above it turns as on rail A.
/// </remarks>
public class splineSpinnerWheels : Behaviour
{
    public railManager? rail;
    public Mesh? wheelMesh;
    /// <summary>The car walker on the nearest parent that has one.</summary>
    public splineWalkerWagon? wagon;
    private float duration = 5f;
    public float angles;
    public float wheelPer;
    public float oldRot;
    public float newRot;
    public float oldTrain;
    public float newTrain;
    public float trainAngles;

    protected override void Start()
    {
        wagon = GetComponentInParent<splineWalkerWagon>();
        MeshFilter? filter = GetComponent<MeshFilter>();
        wheelMesh = filter == null ? null : filter.sharedMesh;
        rail = FindObjectOfType<railManager>();
        wheelPer = 2f * Mathf.PI * (wheelMesh == null ? 0f : wheelMesh.bounds.size.Y);
        if (rail == null) return;
        oldRot = rail.railPosition;
        oldTrain = rail.trainPositionA;
    }

    protected override void Update()
    {
        // Without a wheel height the turn rate is infinite; leave the wheel as it is rather than write NaN into it.
        if (rail == null || rail.maxLenght.Length == 0 || !(wheelPer > 0f)) return;
        float turnsPerProgress = rail.maxLenght[0] / wheelPer;
        newRot = rail.railPosition;
        newTrain = rail.trainPositionA;

        trainAngles = rail.trainAutomatic
            ? Time.deltaTime * rail.trainSpeed * turnsPerProgress / duration * -360f
            : (rail.trainPositionA - oldTrain) * turnsPerProgress * -360f;
        angles = rail.railAutomatic
            ? turnsPerProgress * (Time.deltaTime * rail.railSpeed) / duration * 360f
            : turnsPerProgress * (rail.railPosition - oldRot) / duration * 360f;

        // A wheel with no car walker above it (the player's own locomotive) turns as on rail A, whose length and
        // train position the rates already use.
        bool onOtherRail = wagon != null && wagon.spline != null && wagon.spline.name != ObjectNames.SplineA;
        float turn = angles + trainAngles;
        transform.Rotate(onOtherRail ? -turn : turn, 0f, 0f, Space.Self);

        oldRot = rail.railPosition;
        oldTrain = rail.trainPositionA;
    }
}
