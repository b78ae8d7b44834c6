using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Contact and trigger bookkeeping, run after each physics step: the pairs touching now (solver contacts,
/// trigger overlaps, and overlaps between kinematic bodies or static colliders moved by their transforms, which
/// the solver never pairs) are compared with the
/// last step's, and enter, stay and exit go to the listeners on both sides. A pair whose collider was disabled,
/// destroyed, made a trigger or moved to a layer that no longer collides is simply absent now, so it exits.
/// Pairs are kept sorted by collider creation order, so dispatch order is the same in every run.
/// </summary>
internal static class Contacts
{
    /// <summary>Two kinematic colliders closer than this count as touching (motors keep a 2 cm skin from everything).
    /// Trigger events need one side that moves: level geometry resting in a trigger is never reported.</summary>
    internal const float KinematicContactOffset = 0.05f;

    private struct Pair
    {
        public Collider A, B;          // A._id < B._id
        public bool Trigger;
        public bool HasPoint;
        public Vector3 Point, NormalAtoB;
        public Vector3 VelocityA, VelocityB;
    }

    /// <summary>Pairs the tables hold before they grow: a crowd knocked over in a heap touches about this many.</summary>
    private const int InitialPairs = 2048;

    private static List<Pair> _previous = new(InitialPairs);
    private static List<Pair> _current = new(InitialPairs);
    private static readonly Collider[] _overlaps = new Collider[64];
    private static readonly Collision _collision = new();
    private static readonly List<Component> _targets = new();
    private static Collider? _self;
    private static bool _selfMoves;
    private static readonly Func<Collider, bool> _acceptTriggerOther = static o =>
        (o.ContactMask & (1 << _self!._layer)) != 0 && !Physics.IsPairIgnored(_self, o) && (_selfMoves || IsMoving(o));
    private static readonly Func<Collider, bool> _acceptKinematicOther = static o =>
        o._id > _self!._id && o._body != null && o._body.IsKinematicLike && (o.ContactMask & (1 << _self._layer)) != 0
        && !Physics.IsPairIgnored(_self, o);

    internal static void Reset()
    {
        _previous.Clear();
        _current.Clear();
        _sorted.Clear();
        ClearIndex();
        _triggers.Clear();
        _kinematic.Clear();
        _indexedVersion = -1;
    }

    // ---- the colliders by layer ----
    // A trigger that looks out for one layer (a perception volume for characters) or a moving capsule among the
    // level's thousand boxes would find mostly what it cannot pair with in the tree: when the colliders on its
    // layers are few, it tests just those.

    /// <summary>Above this many colliders on a query's layers the tree's search is cheaper than testing each.</summary>
    internal const int ListQueryLimit = 256;

    private static readonly OverlapCandidates[] _moving = NewLayerLists();
    private static readonly OverlapCandidates[] _still = NewLayerLists();
    private static readonly OverlapCandidates?[] _among = new OverlapCandidates?[64];
    private static readonly List<Collider> _triggers = new(256);
    private static readonly List<Collider> _kinematic = new(1024);

    /// <summary>Testing each collider on the layers instead of the tree (a switch for comparing the two).</summary>
    internal static bool UseLayerLists = true;

    private static OverlapCandidates[] NewLayerLists()
    {
        var a = new OverlapCandidates[32];
        for (int i = 0; i < a.Length; i++) a[i] = new OverlapCandidates();
        return a;
    }

    private static void ClearIndex()
    {
        for (int i = 0; i < 32; i++)
        {
            _moving[i].Clear();
            _still[i].Clear();
        }
    }

    /// <summary>The lists of colliders on the layers of <paramref name="mask"/>, or null when the tree is cheaper.</summary>
    private static OverlapCandidates?[]? Among(int mask, bool withStill)
    {
        if (!UseLayerLists) return null;
        int total = 0;
        for (int l = 0; l < 32; l++)
        {
            OverlapCandidates? m = null, s = null;
            if ((mask & (1 << l)) != 0)
            {
                m = _moving[l];
                total += m.Count;
                if (withStill)
                {
                    s = _still[l];
                    total += s.Count;
                }
            }
            _among[l] = m;
            _among[32 + l] = s;
        }
        return total <= ListQueryLimit ? _among : null;
    }

    private static bool IsMoving(Collider c) => c._body != null && c._body.IsMoving;

    internal static void Run()
    {
        if (!PhysicsWorld.HasWorld) return;
        Gather();
        Dispatch();
    }

    private static void Gather()
    {
        _current.Clear();
        Reindex();
        for (int l = 0; l < 32; l++) _moving[l].Moved();
        var contacts = PhysicsWorld.World.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++) AddContact(ref contacts[i]);
        foreach (var c in _triggers) AddTriggerOverlaps(c);
        foreach (var c in _kinematic) AddKinematicOverlaps(c);
        SortAndMerge();
    }

    private static int _indexedVersion = -1;

    /// <summary>Keeping the sorting from step to step (a switch for comparing with sorting every step).</summary>
    internal static bool KeepSorting = true;

    /// <summary>
    /// Sorts the colliders into the layer lists, the triggers and the moving kinematic colliders again when a
    /// body, a shape, a layer, a trigger switch, a motion type or the collision matrix changed since the last
    /// step: from one step to the next a crowd's thousand parked bodies and the level's thousand boxes stay where
    /// they were sorted, only their boxes move.
    /// </summary>
    private static void Reindex()
    {
        if (KeepSorting && _indexedVersion == PhysicsWorld.IndexVersion) return;
        _indexedVersion = PhysicsWorld.IndexVersion;
        ClearIndex();
        _triggers.Clear();
        _kinematic.Clear();
        var bodies = PhysicsWorld.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            bool moving = pb.IsMoving, kinematic = pb.IsKinematicLike;
            foreach (var c in pb.Colliders)
            {
                if (c._shapes.Count == 0) continue;
                if (c.isTrigger) _triggers.Add(c);
                else
                {
                    (moving ? _moving : _still)[c._layer].Add(c);
                    if (kinematic && c.ContactMask != 0) _kinematic.Add(c);
                }
            }
        }
    }

    private static List<Pair> _sorted = new(InitialPairs);
    private static ulong[] _keys = new ulong[InitialPairs];
    private static int[] _slots = new int[InitialPairs];

    /// <summary>The pair's place in the order: by the first collider's id, then the second's, contacts before triggers.</summary>
    private static ulong KeyOf(in Pair p) => ((ulong)(uint)p.A._id << 32) | ((ulong)(uint)p.B._id << 1) | (p.Trigger ? 1UL : 0UL);

    /// <summary>
    /// Puts this step's pairs in order, sorting their keys rather than the pairs themselves. A compound collider
    /// touches under several of its shapes: of equal pairs the one gathered first stays.
    /// </summary>
    private static void SortAndMerge()
    {
        int n = _current.Count;
        if (_keys.Length < n)
        {
            _keys = new ulong[n * 2];
            _slots = new int[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            _keys[i] = KeyOf(_current[i]);
            _slots[i] = i;
        }
        Array.Sort(_keys, _slots, 0, n);
        _sorted.Clear();
        for (int r = 0; r < n;)
        {
            int first = r, keep = _slots[r];
            while (++r < n && _keys[r] == _keys[first]) keep = Math.Min(keep, _slots[r]);
            _sorted.Add(_current[keep]);
        }
        (_current, _sorted) = (_sorted, _current);
        _sorted.Clear();
    }

    /// <summary>A solver contact between two colliders; every contact of the world, awake or asleep, is one pair.</summary>
    private static void AddContact(ref ContactData cd)
    {
        if ((cd.UsageMask & 0xF) == 0) return;
        var c1 = PhysicsWorld.ColliderOf(cd.Key.Key1);
        var c2 = PhysicsWorld.ColliderOf(cd.Key.Key2);
        if (c1 == null || c2 == null || c1 == c2) return;
        ref var k = ref cd.Contact0;
        if ((cd.UsageMask & 1) == 0) k = ref cd.Contact1;
        if ((cd.UsageMask & 3) == 0) k = ref cd.Contact2;
        if ((cd.UsageMask & 7) == 0) k = ref cd.Contact3;
        JVector point = cd.Body1.Data.Position + k.RelativePosition1;
        // Jitter's contact normal points from the first body toward the second.
        Vector3 n1to2 = k.Normal;
        var v1 = c1._body!.PreStepVelocity;
        var v2 = c2._body!.PreStepVelocity;
        bool swap = c1._id > c2._id;
        _current.Add(new Pair
        {
            A = swap ? c2 : c1, B = swap ? c1 : c2,
            HasPoint = true, Point = point, NormalAtoB = swap ? -n1to2 : n1to2,
            VelocityA = swap ? v2 : v1, VelocityB = swap ? v1 : v2,
        });
    }

    private static void AddTriggerOverlaps(Collider trigger)
    {
        int mask = trigger.ContactMask;
        if (mask == 0) return;
        _self = trigger;
        _selfMoves = IsMoving(trigger);
        // a trigger that stands still only reports what moves
        int n = Physics.OverlapWithCollider(trigger, 0f, mask, _acceptTriggerOther, Among(mask, withStill: _selfMoves), _overlaps);
        for (int i = 0; i < n; i++)
        {
            var o = _overlaps[i];
            _overlaps[i] = null!;
            bool swap = trigger._id > o._id;
            _current.Add(new Pair { A = swap ? o : trigger, B = swap ? trigger : o, Trigger = true });
        }
    }

    private static void AddKinematicOverlaps(Collider c)
    {
        int mask = c.ContactMask;
        if (mask == 0) return; // a collider that touches no layer touches nothing
        _self = c;
        // only moving things are kinematic
        int n = Physics.OverlapWithCollider(c, KinematicContactOffset, mask, _acceptKinematicOther, Among(mask, withStill: false), _overlaps);
        for (int i = 0; i < n; i++)
        {
            var o = _overlaps[i];
            _overlaps[i] = null!;
            if (!Physics.LayersCollide(o._layer, c._layer)) continue;
            JVector pa = c._body!.Body.Position, pb = o._body!.Body.Position;
            Vector3 d = pb - pa;
            float len = d.Length();
            _current.Add(new Pair
            {
                A = c, B = o, HasPoint = false, Point = (pa + pb) * 0.5f,
                NormalAtoB = len > 1e-6f ? d / len : Vector3.UnitY,
                VelocityA = c._body.PreStepVelocity, VelocityB = o._body.PreStepVelocity,
            });
        }
    }

    private static int Compare(Pair x, Pair y)
    {
        int c = x.A._id.CompareTo(y.A._id);
        if (c != 0) return c;
        c = x.B._id.CompareTo(y.B._id);
        if (c != 0) return c;
        return x.Trigger.CompareTo(y.Trigger);
    }

    private enum Phase { Enter, Stay, Exit }

    private static void Dispatch()
    {
        int i = 0, j = 0;
        var prev = _previous;
        var cur = _current;
        while (i < prev.Count || j < cur.Count)
        {
            int cmp = i >= prev.Count ? 1 : j >= cur.Count ? -1 : Compare(prev[i], cur[j]);
            if (cmp < 0) Send(prev[i++], Phase.Exit);
            else if (cmp > 0) Send(cur[j++], Phase.Enter);
            else { Send(cur[j], Phase.Stay); i++; j++; }
        }
        _previous = cur;
        _current = prev;
        _current.Clear();
    }

    private static void Send(in Pair p, Phase phase)
    {
        if (p.Trigger)
        {
            SendTrigger(p.A, p.B, phase);
            SendTrigger(p.B, p.A, phase);
            return;
        }
        SendCollision(p.A, p.B, p, -p.NormalAtoB, p.VelocityB - p.VelocityA, phase);
        SendCollision(p.B, p.A, p, p.NormalAtoB, p.VelocityA - p.VelocityB, phase);
    }

    private static void CollectTargets(Collider self)
    {
        _targets.Clear();
        if (self.IsDestroyed) return;
        AddTargets(self.gameObject);
        var rb = self.attachedRigidbody;
        if (rb != null && rb.gameObject != self.gameObject) AddTargets(rb.gameObject);
    }

    private static void AddTargets(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].isActiveAndEnabled) _targets.Add(comps[i]);
    }

    // Stay reports go out for every touching pair every step, and hardly any component listens to them: a
    // collider whose objects hold no component with a stay handler of its own is passed over.

    private static readonly Dictionary<Type, (bool trigger, bool collision)> _staysByType = new();

    private static bool HearsStay(Collider self, bool trigger)
    {
        var bodyObject = self.attachedRigidbody?.gameObject;
        if (self._stayVersion != SceneObject.ComponentsVersion || !ReferenceEquals(self._stayBody, bodyObject))
        {
            bool t = false, c = false;
            if (!self.IsDestroyed) AddStays(self.gameObject, ref t, ref c);
            if (bodyObject != null && bodyObject != self.gameObject) AddStays(bodyObject, ref t, ref c);
            self._hearsTriggerStay = t;
            self._hearsCollisionStay = c;
            self._stayVersion = SceneObject.ComponentsVersion;
            self._stayBody = bodyObject;
        }
        return trigger ? self._hearsTriggerStay : self._hearsCollisionStay;
    }

    private static void AddStays(SceneObject o, ref bool trigger, ref bool collision)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var type = comps[i].GetType();
            if (!_staysByType.TryGetValue(type, out var stays)) _staysByType[type] = stays = StaysOf(type);
            trigger |= stays.trigger;
            collision |= stays.collision;
        }
    }

    /// <summary>Whether a component type has its own stay handlers (not the listeners' empty defaults).</summary>
    private static (bool trigger, bool collision) StaysOf(Type type)
    {
        static bool Own(Type type, Type listener, string method)
        {
            if (!listener.IsAssignableFrom(type)) return false;
            var map = type.GetInterfaceMap(listener);
            for (int i = 0; i < map.InterfaceMethods.Length; i++)
                if (map.InterfaceMethods[i].Name == method) return map.TargetMethods[i].DeclaringType != listener;
            return false;
        }
        return (Own(type, typeof(ITriggerListener), nameof(ITriggerListener.OnTriggerStay)),
                Own(type, typeof(ICollisionListener), nameof(ICollisionListener.OnCollisionStay)));
    }

    private static void SendTrigger(Collider self, Collider other, Phase phase)
    {
        if (phase == Phase.Stay && !HearsStay(self, trigger: true)) return;
        CollectTargets(self);
        foreach (var comp in _targets)
        {
            if (comp is not ITriggerListener l || !comp.isActiveAndEnabled) continue;
            try
            {
                if (phase == Phase.Enter) l.OnTriggerEnter(other);
                else if (phase == Phase.Stay) l.OnTriggerStay(other);
                else l.OnTriggerExit(other);
            }
            catch (Exception e) { Log.Exception(e, $"{comp.GetType().Name}.OnTrigger{phase} on '{self.name}'"); }
        }
        _targets.Clear();
    }

    private static void SendCollision(Collider self, Collider other, in Pair p, Vector3 normal, Vector3 relativeVelocity, Phase phase)
    {
        if (phase == Phase.Stay && !HearsStay(self, trigger: false)) return;
        CollectTargets(self);
        foreach (var comp in _targets)
        {
            if (comp is not ICollisionListener l || !comp.isActiveAndEnabled) continue;
            var col = _collision;
            col.collider = other;
            col.thisCollider = self;
            col.relativeVelocity = relativeVelocity;
            col._contact = new ContactPoint(p.Point, normal);
            col._contactCount = p.HasPoint ? 1 : 0;
            try
            {
                if (phase == Phase.Enter) l.OnCollisionEnter(col);
                else if (phase == Phase.Stay) l.OnCollisionStay(col);
                else l.OnCollisionExit(col);
            }
            catch (Exception e) { Log.Exception(e, $"{comp.GetType().Name}.OnCollision{phase} on '{self.name}'"); }
        }
        _targets.Clear();
    }
}
