using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Navigation;

/// <summary>
/// Drives its object over the baked surface toward <see cref="destination"/>, in the frame tick with scaled time.
/// <para>Each frame: the speed moves toward <see cref="speed"/> by at most <see cref="acceleration"/>·dt (toward 0 when
/// stopped, arrived, or — with <see cref="autoBraking"/> — when the remaining distance only allows braking to a halt
/// at <see cref="stoppingDistance"/>); the agent then travels that far along its path's corners, never cutting them,
/// stands on the ground height (plus <see cref="baseOffset"/>), and turns toward its travel direction at up to
/// <see cref="angularSpeed"/> degrees per second. The speed never exceeds <see cref="speed"/>, so setting speed 0
/// halts at once; with <see cref="acceleration"/> 0 the agent keeps its speed and cannot start, except that a stop
/// (isStopped, arrival) is then immediate.</para>
/// </summary>
/// <remarks>
/// Paths are planned at once when the destination is set (there is never a pending path). Setting the destination it
/// already heads for (within a quarter cell) keeps the current path, so refreshing the same goal every few tenths of a
/// second costs nothing. A destination off the surface or out of reach makes a partial path to the nearest reachable
/// point. Moving the object's transform from code is taken as a teleport: the agent lands on the nearest walkable point
/// and re-plans. Agents pass through each other unless they <see cref="avoidOthers"/>.
/// </remarks>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    /// <summary>Turn rate toward the travel direction, degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance = 0f;
    public bool autoBraking = true;
    /// <summary>Size of the agent; the surface's agent radius is what keeps it clear of obstacles.</summary>
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Height of the object's origin above the ground.</summary>
    public float baseOffset = 0f;
    public bool updatePosition = true;
    public bool updateRotation = true;
    /// <summary>
    /// Keeps clear of the other agents that avoid others: each frame, an agent closer than the two radii to another
    /// steps away from it (by half the overlap, at most its speed's worth of travel, onto walkable cells only). An agent
    /// whose destination lies within the two radii of the one it meets finds its goal taken: it heads instead for the
    /// spot beside the other, square to its own way in, or square to the line from <see cref="crowdLookout"/> when that
    /// is set (on the side it comes from, or the other side when that is not walkable), and should that be taken too,
    /// stops where it is. Two agents sent to the same point therefore end side by side at rest, abreast as seen from
    /// where they came (or from the lookout), rather than inside each other, one behind the other, or pushing against
    /// each other for good. Set it before the agent is enabled.
    /// </summary>
    public bool avoidOthers;
    /// <summary>
    /// Where agents that meet on a taken goal are seen from (see <see cref="avoidOthers"/>): they stand abreast as seen
    /// from here, say from what they all face. None: abreast as seen along each one's own way in.
    /// </summary>
    public Vector3? crowdLookout;

    [NonSerialized] private readonly List<Vector3> _corners = new();
    [NonSerialized] private int _next;
    [NonSerialized] private Vector3 _pos;
    [NonSerialized] private Vector3 _lastWritten;
    [NonSerialized] private bool _placed;
    [NonSerialized] private float _speedNow;
    [NonSerialized] private Vector3 _dir = Vec.forward;
    [NonSerialized] private Vector3 _requested;
    // The destination was taken by another agent and this one has turned aside for a spot beside it.
    [NonSerialized] private bool _yielded;
    [NonSerialized] private NavMeshPathStatus _status = NavMeshPathStatus.PathInvalid;
    [NonSerialized] private NavMeshSurface? _surface;

    /// <summary>While true the agent brakes (at its acceleration) and holds; the path is kept for when it resumes.</summary>
    public bool isStopped { get; set; }

    /// <summary>Where the current path ends (the reachable point nearest the request); the position when there is none.</summary>
    public Vector3 destination
    {
        get => _corners.Count > 0 ? _corners[^1] : (_placed ? _pos : transform.position);
        set => SetDestination(value);
    }

    public bool hasPath => _corners.Count > 0;
    public bool pathPending => false;
    public NavMeshPathStatus pathStatus => _status;
    public bool isOnNavMesh => _placed && _surface is not null;

    /// <summary>Current velocity along the path, m/s. Setting it sets the speed the agent carries on with.</summary>
    public Vector3 velocity
    {
        get => _dir * _speedNow;
        set
        {
            _speedNow = MathF.Sqrt(value.X * value.X + value.Z * value.Z);
            if (_speedNow > 1e-6f) _dir = Vector3.Normalize(new Vector3(value.X, 0f, value.Z));
        }
    }

    /// <summary>The velocity the agent is steering toward: along the path at the speed it wants now.</summary>
    public Vector3 desiredVelocity => hasPath && !isStopped ? DirectionToNext() * WantedSpeed() : Vector3.Zero;

    /// <summary>Distance left along the path's corners; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (_corners.Count == 0) return 0f;
            float d = 0f;
            Vector3 p = _pos;
            for (int i = _next; i < _corners.Count; i++)
            {
                d += Flat(_corners[i] - p).Length();
                p = _corners[i];
            }
            return d;
        }
    }

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 steeringTarget => _next < _corners.Count ? _corners[_next] : _pos;

    /// <summary>The agent's own position on the surface.</summary>
    public Vector3 nextPosition => _placed ? _pos : transform.position;

    /// <summary>The path's corners (start first); a copy.</summary>
    public Vector3[] pathCorners => _corners.ToArray();

    /// <summary>
    /// Plans a path from the agent to <paramref name="target"/> and sets off along it. False when the agent is on no
    /// surface. A target off the surface or out of reach heads for the nearest reachable point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!EnsurePlaced()) return false;
        float keep = _surface!.cellSize * 0.25f;
        if (_corners.Count > 0 && Flat(target - _requested).LengthSquared() <= keep * keep && MathF.Abs(target.Y - _requested.Y) < 1e3f)
        {
            // PERF: the same goal again keeps the path already planned.
            _requested = target;
            return true;
        }
        _requested = target;
        _yielded = false;
        var finder = _surface.pathfinder!;
        _status = finder.FindPath(_pos, target, _corners);
        if (_status == NavMeshPathStatus.PathInvalid)
        {
            _corners.Clear();
            return false;
        }
        _pos = _corners[0];
        _next = 1;
        return true;
    }

    /// <summary>Forgets the path; the agent brakes to a halt where it is.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _next = 0;
        _status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Puts the agent on the walkable point nearest <paramref name="newPosition"/>, without a path and at rest.</summary>
    public bool Warp(Vector3 newPosition)
    {
        _placed = false;
        ResetPath();
        _speedNow = 0f;
        if (!PlaceAt(newPosition)) return false;
        WritePose(0f);
        return true;
    }

    /// <summary>Plans a path from the agent without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        path.ClearCorners();
        if (!EnsurePlaced()) return false;
        path.status = _surface!.pathfinder!.FindPath(_pos, target, path.points);
        return path.status != NavMeshPathStatus.PathInvalid;
    }

    protected override void Update()
    {
        if (!EnsurePlaced()) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;

        float wanted = hasPath && !isStopped ? WantedSpeed() : 0f;
        float cap = MathF.Max(speed, 0f);
        if (acceleration > 0f) _speedNow = Mathf.MoveTowards(_speedNow, wanted, acceleration * dt);
        else if (wanted < _speedNow && (isStopped || !hasPath || wanted <= 0f)) _speedNow = wanted;
        if (_speedNow > cap) _speedNow = cap;

        float travel = _speedNow * dt;
        if (hasPath && autoBraking && !isStopped)
            travel = MathF.Min(travel, MathF.Max(remainingDistance - stoppingDistance, 0f));
        while (travel > 0f && _next < _corners.Count)
        {
            Vector3 seg = Flat(_corners[_next] - _pos);
            float len = seg.Length();
            if (len <= travel)
            {
                _pos = new Vector3(_corners[_next].X, _pos.Y, _corners[_next].Z);
                travel -= len;
                if (len > 1e-6f) _dir = seg / len;
                _next++;
            }
            else
            {
                _dir = seg / len;
                _pos += _dir * travel;
                travel = 0f;
            }
        }
        if (_next >= _corners.Count && _corners.Count > 0) _speedNow = 0f; // at the end of the path
        if (!hasPath && _speedNow > 0f)
        {
            // No path (reset while moving): coast straight on while braking.
            _pos += _dir * (_speedNow * dt);
        }
        if (avoidOthers) KeepClear(dt);
        WritePose(dt);
    }

    protected override void OnEnable()
    {
        if (avoidOthers) host.Navigation.avoidingAgents.Add(this);
    }

    protected override void OnDisable() => host.Navigation.avoidingAgents.Remove(this);

    /// <summary>Steps away from every avoiding agent that overlaps this one; a step that would leave the walkable cells is not taken.</summary>
    private void KeepClear(float dt)
    {
        var others = host.Navigation.avoidingAgents;
        var g = _surface!.grid!;
        float most = MathF.Max(speed, 1f) * dt;
        for (int i = 0; i < others.Count; i++)
        {
            var other = others[i];
            if (ReferenceEquals(other, this) || !other._placed || !ReferenceEquals(other._surface, _surface)) continue;
            Vector3 away = Flat(_pos - other._pos);
            float reach = radius + other.radius;
            float d2 = away.LengthSquared();
            if (d2 >= reach * reach) continue;
            float d = MathF.Sqrt(d2);
            // Two agents on the very same spot: the later one of the pair steps to its own right, the earlier to its left.
            Vector3 dir = d > 1e-4f ? away / d : Vector3.Cross(Vec.up, _dir) * (i < others.IndexOf(this) ? 1f : -1f);
            Vector3 next = _pos + dir * MathF.Min((reach - d) * 0.5f, most);
            int c = g.CellAt(next.X, next.Z);
            if (c >= 0 && g.IsWalkable(c)) _pos = next;
            if (_next < _corners.Count && Flat(_corners[^1] - other._pos).LengthSquared() < reach * reach) GoalTaken(other, reach);
        }
    }

    /// <summary>
    /// <paramref name="other"/> stands on this agent's goal: the first time, the agent heads for the spot beside it,
    /// square to its own way in; after that (or with no walkable spot beside) it stops where it is.
    /// </summary>
    private void GoalTaken(NavMeshAgent other, float reach)
    {
        if (!_yielded)
        {
            _yielded = true;
            Vector3 inward = Flat(_corners[^1] - (crowdLookout ?? _pos));
            if (inward.LengthSquared() < 1e-6f) inward = _dir;
            Vector3 side = Vector3.Normalize(Vector3.Cross(Vec.up, Vector3.Normalize(inward)));
            // The side this agent already is on, seen from the other along the way in.
            if (Vector3.Dot(Flat(_pos - other._pos), side) < 0f) side = -side;
            var g = _surface!.grid!;
            for (int attempt = 0; attempt < 2; attempt++, side = -side)
            {
                Vector3 spot = other._pos + side * (reach * 1.05f);
                int c = g.CellAt(spot.X, spot.Z);
                if (c < 0 || !g.IsWalkable(c)) continue;
                _corners.Clear();
                _corners.Add(_pos);
                _corners.Add(new Vector3(spot.X, _pos.Y, spot.Z));
                _next = 1;
                return;
            }
        }
        _next = _corners.Count;
        _speedNow = 0f;
    }

    private float WantedSpeed()
    {
        float rem = remainingDistance - stoppingDistance;
        if (rem <= 1e-4f) return 0f;
        float s = MathF.Max(speed, 0f);
        if (autoBraking && acceleration > 0f) s = MathF.Min(s, MathF.Sqrt(2f * acceleration * rem));
        return s;
    }

    private Vector3 DirectionToNext()
    {
        if (_next >= _corners.Count) return Vector3.Zero;
        Vector3 d = Flat(_corners[_next] - _pos);
        float len = d.Length();
        return len > 1e-6f ? d / len : _dir;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Finds the surface and stands the agent on it; re-places it after a teleport. False while there is no surface.</summary>
    private bool EnsurePlaced()
    {
        if (_placed && _surface != null && _surface.grid is not null)
        {
            if (!updatePosition) return true;
            Vector3 now = transform.position;
            if (Vector3.DistanceSquared(now, _lastWritten) < 1e-8f) return true;
            // Moved from outside: land where it was put and find the way again.
            bool replan = _corners.Count > 0;
            PlaceAt(now);
            if (replan)
            {
                Vector3 goal = _requested;
                _corners.Clear();
                SetDestination(goal);
            }
            _lastWritten = now;
            return _placed;
        }
        return PlaceAt(transform.position);
    }

    private bool PlaceAt(Vector3 p)
    {
        var world = host.Navigation;
        var surface = world.SurfaceAt(p);
        if (surface is null) { _placed = false; return false; }
        var g = surface.grid!;
        int c = g.CellAt(p.X, p.Z);
        if (c < 0 || !g.IsWalkable(c)) c = g.NearestWalkable(p.X, p.Z);
        if (c < 0) { _placed = false; return false; }
        _surface = surface;
        _pos = g.ClosestPointInCell(c, p.X, p.Z);
        _placed = true;
        _lastWritten = transform.position;
        return true;
    }

    private void WritePose(float dt)
    {
        var g = _surface!.grid!;
        _pos.Y = g.SampleHeight(_pos.X, _pos.Z);
        var t = transform;
        if (updatePosition)
        {
            t.position = new Vector3(_pos.X, _pos.Y + baseOffset, _pos.Z);
            _lastWritten = t.position;
        }
        if (updateRotation && dt > 0f && _speedNow > 1e-3f)
        {
            var goal = Quat.LookRotation(_dir, Vec.up);
            t.rotation = Quat.RotateTowards(t.rotation, goal, angularSpeed * dt);
            if (updatePosition) _lastWritten = t.position;
        }
    }

    internal override void OnDeactivate()
    {
        _placed = false;
        _speedNow = 0f;
    }
}
