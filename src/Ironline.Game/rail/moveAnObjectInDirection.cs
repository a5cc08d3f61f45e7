using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Game.Rail;

/// <summary>
/// Moves its object in world space at <see cref="MoveAt"/> units per second, every frame. Only the x speed is ever
/// changed from outside: stopped, restored to the scene value, or multiplied from the scene value.
/// </summary>
public class moveAnObjectInDirection : Behaviour
{
    public Vector3 MoveAt;
    private float preValue;
    private bool preValueTaken;

    /// <summary>Takes the scene's x speed once, before anything can change it.</summary>
    private void TakePreValue()
    {
        if (preValueTaken) return;
        preValue = MoveAt.X;
        preValueTaken = true;
    }

    protected override void Awake() => TakePreValue();

    protected override void Update() => transform.position += MoveAt * Time.deltaTime;

    /// <summary>Sets the x speed (0 stops the piece along x).</summary>
    public void SetMoveSleep(float x)
    {
        // The level manager may reach a piece before it was created; the scene value must survive that first call.
        TakePreValue();
        MoveAt.X = x;
    }

    /// <summary>Back to the scene's x speed.</summary>
    public void ResetMoveState()
    {
        TakePreValue();
        MoveAt.X = preValue;
    }

    /// <summary>The scene's x speed times <paramref name="a"/>, whatever the current speed.</summary>
    public void MultiplySpeed(int a)
    {
        TakePreValue();
        MoveAt.X = preValue * a;
    }
}
