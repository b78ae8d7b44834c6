using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// Steps every enabled agent once per frame, after Update and the tweens: finishes pending path searches within
/// the frame's budget, then steers each agent along its path, round the agents it must avoid, and pushes apart
/// agents that still touch. Allocates nothing in a steady frame.
/// </summary>
internal static class NavMeshAgentSystem
{
    private static readonly List<NavMeshAgent> _agents = new();
    private static readonly List<NavMeshAgent> _queue = new();
    /// <summary>The agents the one being steered must avoid (scratch).</summary>
    private static readonly List<NavMeshAgent> _near = new();
    /// <summary>Where the agents stand, so each looks only at those near it (kept up to date through the step).</summary>
    private static readonly AgentGrid _grid = new();
    /// <summary>Numbers of the agents a grid query found (scratch).</summary>
    private static readonly List<int> _found = new();
    /// <summary>Looking for the agents near one in the grid instead of among all of them (a switch for comparing the two).</summary>
    internal static bool UseGrid = true;
    /// <summary>
    /// Weighing every avoidance heading in full, even when straight on meets nobody or a heading cannot beat the best
    /// so far (a switch for comparing: the pick is the same).
    /// </summary>
    internal static bool WeighEveryHeading;
    /// <summary>This step's largest agent radius and largest agent speed so far.</summary>
    private static float _maxRadius, _maxVelocity;
    /// <summary>How far an agent may be pushed from where its neighbours were looked up before they are looked up again.</summary>
    private const float SeparationSlack = 0.5f;
    /// <summary>Added to every reach: a distance right at a reach's edge is looked at, never missed.</summary>
    private const float ReachMargin = 0.01f;
    private static readonly PathSearch _search = new();
    private static readonly NavMeshPath _foundPath = new();
    private static readonly Action _step = Step;
    private static NavMeshAgent? _searching;
    private static int _budget;
    private static int _budgetFrame = -1;
    private static bool _hooked;

    // Candidate headings (degrees off the desired one) and speed factors of the avoidance sampler.
    private static readonly float[] Angles = { 0f, 15f, -15f, 30f, -30f, 45f, -45f, 65f, -65f, 90f, -90f, 125f, -125f };
    private static readonly float[] Speeds = { 1f, 0.6f, 0.25f };
    /// <summary>Seconds an agent may want to move and not move before it stops giving way.</summary>
    private const float StuckEscapeSeconds = 0.75f;

    static NavMeshAgentSystem() => FrameLoop.Resetting += Reset;

    private static void Reset()
    {
        _agents.Clear();
        _queue.Clear();
        _searching = null;
        // frames count from 0 again: a budget spent in a frame of the same number before the reset is not this one's
        _budgetFrame = -1;
    }

    internal static int Count => _agents.Count;

    internal static void Add(NavMeshAgent a)
    {
        if (!_hooked)
        {
            FrameLoop.AddHook(FramePhase.AfterUpdate, _step, FrameHookOrder.NavigationAgents);
            _hooked = true;
        }
        if (!_agents.Contains(a)) _agents.Add(a);
    }

    internal static void Remove(NavMeshAgent a)
    {
        _agents.Remove(a);
        Cancel(a);
    }

    internal static void Cancel(NavMeshAgent a)
    {
        _queue.Remove(a);
        if (ReferenceEquals(_searching, a)) _searching = null;
    }

    internal static void OnMeshChanged()
    {
        _queue.Clear();
        _searching = null;
        if (NavMesh.Data is { } data) _search.Prepare(data);
        foreach (var a in _agents) { a._pending = false; a._hasPath = false; a.Place(a.transform.position); }
    }

    private static ref int Budget()
    {
        if (_budgetFrame != Time.frameCount)
        {
            _budgetFrame = Time.frameCount;
            _budget = NavMesh.PathSearchBudgetPerFrame;
        }
        // a budget lowered during the frame applies at once
        if (_budget > NavMesh.PathSearchBudgetPerFrame) _budget = NavMesh.PathSearchBudgetPerFrame;
        return ref _budget;
    }

    internal static bool Request(NavMeshAgent a, Vector3 target)
    {
        var d = NavMesh.Data!;
        if (!NavMesh.PrepareGoal(d, a._node, target, out int goal, out var goalPos, out bool partial)) return false;
        a._requested = goalPos;
        if (ReferenceEquals(_searching, a)) _searching = null;
        _queue.Remove(a);
        a._pending = true;
        if (_searching == null && _queue.Count == 0)
        {
            _search.Begin(d, a._node, a._position, goal, goalPos, partial);
            _searching = a;
            Continue(ref Budget());
        }
        else
        {
            _queue.Add(a);
        }
        return true;
    }

    /// <summary>Runs the search in progress and the queued ones while budget is left.</summary>
    private static void Continue(ref int budget)
    {
        var d = NavMesh.Data;
        if (d == null) return;
        while (budget > 0)
        {
            if (_searching == null)
            {
                if (_queue.Count == 0) return;
                var next = _queue[0];
                _queue.RemoveAt(0);
                if (!next.isOnNavMesh || !NavMesh.PrepareGoal(d, next._node, next._requested, out int goal, out var goalPos, out bool partial))
                {
                    next._pending = false;
                    continue;
                }
                _search.Begin(d, next._node, next._position, goal, goalPos, partial);
                _searching = next;
            }
            if (!_search.Run(ref budget)) return;
            _search.Finish(_foundPath);
            var owner = _searching;
            _searching = null;
            owner.Adopt(_foundPath);
        }
    }

    private static void Step()
    {
        float dt = Time.deltaTime;
        if (NavMesh.Data == null) return;
        Continue(ref Budget());
        if (dt <= 0f) return;
        int n = _agents.Count;
        _maxRadius = 0f;
        _maxVelocity = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            _maxRadius = MathF.Max(_maxRadius, a.radius);
            _maxVelocity = MathF.Max(_maxVelocity, a._velocity.Length());
        }
        if (UseGrid) _grid.Build(_agents);
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            Steer(a, dt);
            _maxVelocity = MathF.Max(_maxVelocity, a._velocity.Length());
            if (UseGrid) _grid.Moved(i, a._position);
        }
        // a push can make a new overlap with a third agent: a few passes settle a crowd
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < n; i++) Separate(i);
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            bool place = a.isOnNavMesh && a.updatePosition;
            if (a._turned)
            {
                a._turned = false;
                if (place) a.transform.SetPositionAndRotation(a._position, a._turnTo);
                else a.transform.rotation = a._turnTo;
            }
            else if (place) a.transform.position = a._position;
        }
    }

    private static void Steer(NavMeshAgent a, float dt)
    {
        if (!a.isOnNavMesh || !a.updatePosition)
        {
            a._desiredVelocity = Vector3.Zero;
            return;
        }
        var d = a._data!;
        // Something else moved the transform (a teleport): take the agent there.
        var t = a.transform.position;
        if (Vector3.DistanceSquared(t, a._position) > 1e-4f && !a.Place(t)) return;

        Vector3 desired = Vector3.Zero;
        if (a._hasPath && !a.isStopped)
        {
            var corners = a._path._corners;
            int last = a._path.cornerCount - 1;
            float reach = MathF.Max(0.05f, a.speed * dt);
            while (a._corner < last && NavMeshAgent.Horizontal(corners[a._corner] - a._position) <= reach) a._corner++;
            float remaining = a.remainingDistance;
            float left = remaining - a.stoppingDistance;
            if (left > 1e-3f)
            {
                var to = corners[a._corner] - a._position;
                to.Y = 0f;
                float len = to.Length();
                if (len > 1e-5f)
                {
                    float s = a.speed;
                    if (a.autoBraking && a._corner == last) s = MathF.Min(s, MathF.Sqrt(2f * MathF.Max(a.acceleration, 0.1f) * left) + 0.05f);
                    s = MathF.Min(s, left / dt);
                    desired = to / len * s;
                }
            }
        }
        a._desiredVelocity = desired;
        // Two agents can hold each other up at a corner, each giving way to the other; after a moment of wanting
        // to go and not going, an agent walks on regardless and the push-apart below lets it by.
        var chosen = a._stuckTime > StuckEscapeSeconds ? desired : Avoid(a, desired);
        a._velocity = VectorMath.MoveTowards(a._velocity, chosen, MathF.Max(a.acceleration, 0f) * dt);
        if (a.isStopped && a._velocity.LengthSquared() < 1e-6f) a._velocity = Vector3.Zero;
        var before = a._position;
        a._position = d.Slide(ref a._node, a._position, a._velocity * dt);
        var moved = a._position - before;
        moved.Y = 0f;
        a._velocity = moved / dt;
        float want = desired.Length();
        if (want > 0.1f && a._velocity.Length() < 0.25f * want) a._stuckTime += dt;
        else if (a._velocity.Length() >= 0.5f * want) a._stuckTime = 0f;

        if (a.updateRotation && moved.LengthSquared() > 1e-8f && a._velocity.LengthSquared() > 0.01f)
        {
            var look = QuaternionMath.LookRotation(Vector3.Normalize(moved), Vector3.UnitY);
            // written with the position at the end of the step: each write to a character's root touches its whole rig
            a._turnTo = QuaternionMath.RotateTowards(a.transform.rotation, look, a.angularSpeed * dt);
            a._turned = true;
        }
    }

    /// <summary>
    /// Picks, among headings round the desired velocity, the one that best trades keeping to the desired velocity
    /// against the time to collide with the agents this one must avoid (equal or lower priority numbers). With an
    /// equal number both sides take half the avoiding; a small bias to one side keeps two agents meeting head-on
    /// from mirroring each other.
    /// </summary>
    private static Vector3 Avoid(NavMeshAgent a, Vector3 desired)
    {
        float maxSpeed = MathF.Max(a.speed, 0.1f);
        float desiredSpeed = desired.Length();
        if (desiredSpeed < 1e-3f) return desired;
        _near.Clear();
        if (UseGrid)
        {
            // no agent is nearer to matter than the widest pair at the fastest speed of the step
            _found.Clear();
            _grid.Query(a._position, a.radius + _maxRadius + (maxSpeed + _maxVelocity) * AvoidHorizon + ReachMargin, 0, _found);
            foreach (int k in _found) ConsiderAvoiding(a, _agents[k], maxSpeed);
        }
        else
        {
            foreach (var o in _agents) ConsiderAvoiding(a, o, maxSpeed);
        }
        if (_near.Count == 0) return desired;

        var dir = desired / desiredSpeed;
        // Straight on at full speed, the first candidate, is off the desired velocity by rounding alone; when it
        // meets nobody within the horizon, every other heading (a quarter of the speed off at the least) and
        // stopping cost more, so it is the pick without weighing them.
        var straight = Heading(dir, 0) * (desiredSpeed * Speeds[0]);
        if (!WeighEveryHeading && SoonestCollision(a, straight) >= AvoidHorizon) return straight;

        var best = desired;
        float bestCost = float.MaxValue;
        for (int ai = 0; ai < Angles.Length; ai++)
        {
            var heading = Heading(dir, ai);
            float side = Angles[ai] < 0f ? 0.02f : 0f;
            for (int si = 0; si < Speeds.Length; si++)
            {
                var v = heading * (desiredSpeed * Speeds[si]);
                float off = (v - desired).Length() / maxSpeed;
                // a collision only adds to what a heading costs: one that costs the best so far without it cannot win
                if (!WeighEveryHeading && off + side >= bestCost) continue;
                float cost = WithCollision(off, a, v) + side;
                if (cost < bestCost) { bestCost = cost; best = v; }
            }
        }
        float stop = Cost(a, Vector3.Zero, desired, maxSpeed);
        return stop < bestCost ? Vector3.Zero : best;
    }

    /// <summary>Seconds ahead the avoidance looks; agents farther than they close in that time are left out.</summary>
    private const float AvoidHorizon = 2.5f;

    /// <summary>Adds <paramref name="o"/> to the agents <paramref name="a"/> avoids when it is near enough and does not give way to a.</summary>
    private static void ConsiderAvoiding(NavMeshAgent a, NavMeshAgent o, float maxSpeed)
    {
        if (ReferenceEquals(o, a) || !o.isOnNavMesh || o.avoidancePriority > a.avoidancePriority) return;
        float range = a.radius + o.radius + (maxSpeed + o._velocity.Length()) * AvoidHorizon;
        if (NavMeshAgent.Horizontal(o._position - a._position) < range && MathF.Abs(o._position.Y - a._position.Y) < 2f) _near.Add(o);
    }

    /// <summary>The avoidance sampler's heading <paramref name="angle"/> (an index into the angles) round <paramref name="dir"/>.</summary>
    private static Vector3 Heading(Vector3 dir, int angle)
    {
        float c = HeadingCos[angle], s = HeadingSin[angle];
        return new Vector3(dir.X * c - dir.Z * s, 0f, dir.X * s + dir.Z * c);
    }

    // the sampler's turns, worked out once
    private static readonly float[] HeadingCos = Turns(MathF.Cos), HeadingSin = Turns(MathF.Sin);

    private static float[] Turns(Func<float, float> f)
    {
        var r = new float[Angles.Length];
        for (int i = 0; i < r.Length; i++) r[i] = f(Angles[i] * MathF.PI / 180f);
        return r;
    }

    private static float Cost(NavMeshAgent a, Vector3 v, Vector3 desired, float maxSpeed)
        => WithCollision((v - desired).Length() / maxSpeed, a, v);

    /// <summary><paramref name="off"/> (how far a velocity is off the desired one) plus what colliding soon at it costs.</summary>
    private static float WithCollision(float off, NavMeshAgent a, Vector3 v)
    {
        const float Horizon = AvoidHorizon;
        float cost = off;
        float minTime = SoonestCollision(a, v);
        if (minTime < Horizon) cost += 0.6f * (Horizon - minTime) / (minTime + 0.1f);
        return cost;
    }

    /// <summary>Seconds until <paramref name="a"/> moving at <paramref name="v"/> first touches one of the agents it avoids, at most the horizon.</summary>
    private static float SoonestCollision(NavMeshAgent a, Vector3 v)
    {
        float minTime = AvoidHorizon;
        foreach (var o in _near)
        {
            var p = o._position - a._position;
            p.Y = 0f;
            float r = a.radius + o.radius + 0.05f;
            // with an equal number the other side does half of the work
            var rel = o.avoidancePriority == a.avoidancePriority ? 2f * v - a._velocity - o._velocity : v - o._velocity;
            rel.Y = 0f;
            float tc = TimeToCollide(p, rel, r);
            if (tc < minTime) minTime = tc;
        }
        return minTime;
    }

    /// <summary>Seconds until a circle at offset <paramref name="p"/> is within <paramref name="r"/> when closing at <paramref name="v"/>; 0 when already touching and closing.</summary>
    private static float TimeToCollide(Vector3 p, Vector3 v, float r)
    {
        float c = p.X * p.X + p.Z * p.Z - r * r;
        float b = p.X * v.X + p.Z * v.Z;
        if (c < 0f) return b > 0f ? 0f : float.MaxValue;
        float aa = v.X * v.X + v.Z * v.Z;
        if (aa < 1e-8f || b <= 0f) return float.MaxValue;
        float disc = b * b - aa * c;
        if (disc < 0f) return float.MaxValue;
        return (b - MathF.Sqrt(disc)) / aa;
    }

    /// <summary>Moves an agent along <paramref name="n"/> by up to <paramref name="distance"/> over the mesh; returns how far it got along n.</summary>
    private static float Push(NavMeshAgent a, Vector3 n, float distance)
    {
        if (distance <= 0f) return 0f;
        var before = a._position;
        a._position = a._data!.Slide(ref a._node, a._position, n * distance);
        return Vector3.Dot(a._position - before, n);
    }

    /// <summary>
    /// Pushes agent <paramref name="i"/> apart from every later agent it overlaps, in their order: the less
    /// important one moves, equal ones share the push. Only a and the agent it is pushed from move meanwhile, so the
    /// later agents near it are looked up once, and again only if the pushes take a farther than the slack.
    /// </summary>
    private static void Separate(int i)
    {
        var a = _agents[i];
        if (!a.isOnNavMesh || !a.updatePosition) return;
        if (!UseGrid)
        {
            for (int j = i + 1; j < _agents.Count; j++) SeparatePair(a, _agents[j]);
            return;
        }
        float reach = a.radius + _maxRadius + SeparationSlack + ReachMargin;
        var origin = a._position;
        Gather(origin, reach, i + 1);
        for (int k = 0; k < _found.Count; k++)
        {
            int j = _found[k];
            var o = _agents[j];
            if (!SeparatePair(a, o)) continue;
            _grid.Moved(i, a._position);
            _grid.Moved(j, o._position);
            if (NavMeshAgent.Horizontal(a._position - origin) > SeparationSlack)
            {
                // pushed far: look again round where a is now, among the agents after this one
                origin = a._position;
                Gather(origin, reach, j + 1);
                k = -1;
            }
        }
    }

    /// <summary>The agents numbered <paramref name="minIndex"/> or more in the cells round a point, in their order.</summary>
    private static void Gather(Vector3 centre, float reach, int minIndex)
    {
        _found.Clear();
        _grid.Query(centre, reach, minIndex, _found);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_found).Sort();
    }

    /// <summary>Pushes two overlapping agents apart; false when they do not overlap and nothing moved.</summary>
    private static bool SeparatePair(NavMeshAgent a, NavMeshAgent o)
    {
        if (!o.isOnNavMesh || !o.updatePosition) return false;
        var p = a._position - o._position;
        if (MathF.Abs(p.Y) >= 2f) return false;
        p.Y = 0f;
        float r = a.radius + o.radius;
        float dsq = p.LengthSquared();
        if (dsq >= r * r) return false;
        float dist = MathF.Sqrt(dsq);
        var n = dist > 1e-4f ? p / dist : new Vector3(1f, 0f, 0f);
        float overlap = r - dist;
        float shareA = a.avoidancePriority == o.avoidancePriority ? 0.5f : a.avoidancePriority > o.avoidancePriority ? 1f : 0f;
        // the one that gives way moves first; what a wall keeps it from moving, the other one moves
        float left = overlap;
        if (shareA >= 0.5f) left -= Push(a, n, overlap * shareA);
        left -= Push(o, -n, shareA >= 0.5f ? left : overlap * (1f - shareA));
        if (left > 1e-4f && shareA < 0.5f) Push(a, n, left);
        return true;
    }
}
