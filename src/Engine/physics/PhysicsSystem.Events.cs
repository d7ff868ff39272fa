using System.Numerics;
using System.Reflection;
using Jitter2.Dynamics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private readonly struct PendingEvent(EventKind kind, Collider a, Collider b, ContactPair? pair)
    {
        public readonly EventKind Kind = kind;
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly ContactPair? Pair = pair;
    }

    private struct TriggerPair
    {
        public Collider A, B;
    }

    /// <summary>Colliders in contact, with the Jitter arbiters (shape pairs) that keep them touching.</summary>
    private sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        public readonly List<Arbiter> Arbiters = new(1);
        public bool IsNew = true;
        public int Grace;
        /// <summary>Which collision callbacks the two sides' components override (bits by <see cref="EventKind"/>).</summary>
        public int Listens;
        /// <summary>How many components the two sides had when <see cref="Listens"/> was learnt.</summary>
        public int ComponentsSeen;
    }

    // Contacts that break and re-form within this many steps (a resting body's contact
    // flickering, a CCD contact handing over to a real one) count as one touch.
    private const int ContactGraceSteps = 3;

    private readonly Action<Arbiter> beginHandler;
    private readonly Action<Arbiter> endHandler;
    private readonly object triggerLock = new();
    private readonly Dictionary<long, TriggerPair> triggersSeen = new();
    private readonly Dictionary<long, TriggerPair> triggersActive = new();
    private readonly List<long> scratchKeys = new();
    private readonly Dictionary<long, ContactPair> contactPairs = new();
    private readonly List<ContactPair> endedPairs = new();
    // Pairs come and go as bodies touch: kept for reuse, so contacts allocate nothing in play.
    private readonly Stack<ContactPair> sparePairs = new();
    private readonly List<ContactPair> deliveredEnds = new();

    /// <summary>Pairs made before play, so the first contacts of a drive take them from the pool.</summary>
    private void StockPairs(int count)
    {
        // Jitter's side of a first contact too: arbiters, islands and the lists they pass through.
        JitterContacts.ReserveWorld(world);
        // Lists that a smash fills at once (a stack of crates and their pieces touching, then parting).
        scratchKeys.Capacity = endedPairs.Capacity = deliveredEnds.Capacity = events.Capacity = 4 * count;
        contactPairs.EnsureCapacity(4 * count);
        sparePairs.EnsureCapacity(4 * count);
        triggersSeen.EnsureCapacity(count);
        triggersActive.EnsureCapacity(count);
        // The tyres' box overlaps gather what a tyre touches: the pieces of a smash are many.
        candidates.Capacity = Math.Max(candidates.Capacity, count);
        tyreContacts.Capacity = Math.Max(tyreContacts.Capacity, count / 2);
        for (int i = 0; i < count; i++)
        {
            var pair = new ContactPair();
            pair.Arbiters.Capacity = 4;
            sparePairs.Push(pair);
        }
    }

    /// <summary>
    /// Looks up, while a level loads, whether the collider's objects listen for collisions:
    /// the answer per component type is kept, and finding it out (reflection) allocates.
    /// </summary>
    private static void LearnListeners(Collider c)
    {
        if (c.gameObjectRef != null) ListensForCollisions(c);
    }

    private void Spare(ContactPair pair)
    {
        pair.Arbiters.Clear();
        pair.A = pair.B = null!;
        pair.IsNew = true;
        pair.Grace = 0;
        pair.Listens = pair.ComponentsSeen = 0;
        sparePairs.Push(pair);
    }
    private readonly List<PendingEvent> events = new();
    private readonly Collision collisionInfo = new();

    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private void BeginEventStep() => triggersSeen.Clear();

    internal void RecordTrigger(Collider a, Collider b)
    {
        long key = PairKey(a, b);
        if (multiThreaded)
        {
            lock (triggerLock) triggersSeen.TryAdd(key, new TriggerPair { A = a, B = b });
        }
        else triggersSeen.TryAdd(key, new TriggerPair { A = a, B = b });
    }

    private void OnBeginCollide(Arbiter arb)
    {
        if (arb.Body1.Tag is Rigidbody { contactFriction: >= 0f } || arb.Body2.Tag is Rigidbody { contactFriction: >= 0f })
            arb.Handle.Data.Friction = CombinedFriction(arb);
        ref var data = ref arb.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var a) || !shapeOwners.TryGetValue(data.Key.Key2, out var b)) return;
        if (a == b) return;
        long key = PairKey(a, b);
        if (multiThreaded) { lock (triggerLock) Begin(key, a, b, arb); }
        else Begin(key, a, b, arb);
    }

    private void Begin(long key, Collider a, Collider b, Arbiter arb)
    {
        if (contactPairs.TryGetValue(key, out var pair))
        {
            if (!pair.Arbiters.Contains(arb)) pair.Arbiters.Add(arb);
            pair.Grace = ContactGraceSteps;
            return;
        }
        // Only pairs somebody listens to are tracked, so piles of props cost nothing here.
        int listens = ListenMask(a) | ListenMask(b);
        if ((listens & CollisionKinds) == 0) return;
        pair = sparePairs.Count > 0 ? sparePairs.Pop() : new ContactPair();
        pair.A = a;
        pair.B = b;
        pair.Listens = listens;
        pair.ComponentsSeen = ComponentCount(a) + ComponentCount(b);
        pair.Grace = ContactGraceSteps;
        pair.Arbiters.Add(arb);
        contactPairs[key] = pair;
    }

    private void OnEndCollide(Arbiter arb)
    {
        ref var data = ref arb.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var a) || !shapeOwners.TryGetValue(data.Key.Key2, out var b)) return;
        long key = PairKey(a, b);
        if (multiThreaded) { lock (triggerLock) End(key, arb); }
        else End(key, arb);
    }

    private void End(long key, Arbiter arb)
    {
        if (!contactPairs.TryGetValue(key, out var pair)) return;
        pair.Arbiters.Remove(arb);
    }

    private void PurgePairs(Collider c)
    {
        PurgeContactPairs(c);
        scratchKeys.Clear();
        foreach (var kv in triggersActive)
            if (kv.Value.A == c || kv.Value.B == c) scratchKeys.Add(kv.Key);
        foreach (var k in scratchKeys) triggersActive.Remove(k);
        scratchKeys.Clear();
        foreach (var kv in triggersSeen)
            if (kv.Value.A == c || kv.Value.B == c) scratchKeys.Add(kv.Key);
        foreach (var k in scratchKeys) triggersSeen.Remove(k);
    }

    private void PurgeContactPairs(Collider c)
    {
        if (contactPairs.Count == 0) return;
        scratchKeys.Clear();
        foreach (var kv in contactPairs)
            if (kv.Value.A == c || kv.Value.B == c) scratchKeys.Add(kv.Key);
        foreach (var k in scratchKeys)
        {
            var pair = contactPairs[k];
            contactPairs.Remove(k);
            if (!pair.IsNew) endedPairs.Add(pair);
            else Spare(pair);
        }
    }

    private static void DropFreed(List<Arbiter> arbiters)
    {
        // Usually nothing to drop: a plain pass, no predicate call per arbiter.
        for (int i = arbiters.Count - 1; i >= 0; i--)
            if (arbiters[i].Handle.IsZero) arbiters.RemoveAt(i);
    }

    private static bool Dormant(Collider c) => c.body?.jbody is not { } jb || jb.MotionType == MotionType.Static || !jb.IsActive;

    private static bool Resting(Collider c) => c.body?.jbody is not { } jb || jb.MotionType == MotionType.Static || !jb.IsActive || c.body.asleepAtStart;

    private void DispatchEvents()
    {
        events.Clear();
        // Triggers: compare this step's overlaps with the last step's. Sleeping bodies are not
        // tested, so a pair whose bodies rest keeps its place.
        foreach (var kv in triggersSeen)
        {
            if (triggersActive.ContainsKey(kv.Key)) events.Add(new PendingEvent(EventKind.TriggerStay, kv.Value.A, kv.Value.B, null));
            else events.Add(new PendingEvent(EventKind.TriggerEnter, kv.Value.A, kv.Value.B, null));
        }
        scratchKeys.Clear();
        foreach (var kv in triggersActive)
        {
            if (triggersSeen.ContainsKey(kv.Key)) continue;
            var p = kv.Value;
            bool alive = p.A.shapes.Count > 0 && p.B.shapes.Count > 0 && (p.A.isTrigger || p.B.isTrigger);
            if (alive && Resting(p.A) && Resting(p.B))
            {
                events.Add(new PendingEvent(EventKind.TriggerStay, p.A, p.B, null));
                continue;
            }
            scratchKeys.Add(kv.Key);
            events.Add(new PendingEvent(EventKind.TriggerExit, p.A, p.B, null));
        }
        foreach (var k in scratchKeys) triggersActive.Remove(k);
        foreach (var kv in triggersSeen) triggersActive[kv.Key] = kv.Value;

        scratchKeys.Clear();
        foreach (var kv in contactPairs)
        {
            var pair = kv.Value;
            // Jitter frees a body's arbiters without end events when it turns kinematic (a
            // character going limp); their handles are zero then and count as ended.
            DropFreed(pair.Arbiters);
            if (pair.Arbiters.Count == 0)
            {
                if (--pair.Grace > 0) continue;
                scratchKeys.Add(kv.Key);
                if (!pair.IsNew) endedPairs.Add(pair);
                else deliveredEnds.Add(pair); // never reported: nothing will read it
                continue;
            }
            // Both sides asleep or fixed: the contact has nothing new to say until one wakes
            // (a level's resting props would otherwise hear a stay every step).
            if (!pair.IsNew && Dormant(pair.A) && Dormant(pair.B)) continue;
            var kind = pair.IsNew ? EventKind.CollisionEnter : EventKind.CollisionStay;
            pair.IsNew = false;
            // Nobody on either side overrides this callback (a zone that only hears the first
            // touch, standing on the ground): no contact details to gather, nothing to call.
            if (Hears(pair, kind)) events.Add(new PendingEvent(kind, pair.A, pair.B, pair));
        }
        foreach (var k in scratchKeys) contactPairs.Remove(k);
        foreach (var pair in endedPairs)
        {
            if (Hears(pair, EventKind.CollisionExit)) events.Add(new PendingEvent(EventKind.CollisionExit, pair.A, pair.B, pair));
            deliveredEnds.Add(pair);
        }
        endedPairs.Clear();

        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Deliver(e, e.A, e.B, true);
            Deliver(e, e.B, e.A, false);
        }
        events.Clear();
        // Ended pairs are free once their exits are out.
        for (int i = 0; i < deliveredEnds.Count; i++) Spare(deliveredEnds[i]);
        deliveredEnds.Clear();
    }

    private void Deliver(in PendingEvent e, Collider self, Collider other, bool selfIsA)
    {
        if (self.IsDestroyed || self.gameObjectRef == null || !self.gameObject.activeInHierarchy) return;
        if (e.Kind >= EventKind.CollisionEnter) FillCollision(e.Pair!, self, other, selfIsA);
        DeliverTo(self.gameObject, e.Kind, other);
        var rbGo = self.body?.gameObject;
        if (rbGo != null && rbGo != self.gameObject) DeliverTo(rbGo, e.Kind, other);
    }

    private void DeliverTo(GameObject go, EventKind kind, Collider other)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: b.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: b.OnCollisionEnter(collisionInfo); break;
                    case EventKind.CollisionStay: b.OnCollisionStay(collisionInfo); break;
                    case EventKind.CollisionExit: b.OnCollisionExit(collisionInfo); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name}.{kind} on {go.name} failed: {ex}");
            }
        }
    }

    private void FillCollision(ContactPair pair, Collider self, Collider other, bool selfIsA)
    {
        var info = collisionInfo;
        info.collider = other;
        info.otherVelocity = VelocityOf(other);
        info.relativeVelocity = info.otherVelocity - VelocityOf(self);
        info.point = self.transform.position;
        info.normal = Vector3.Zero;
        info.impulse = 0f;
        info.contactCount = 0;
        // A callback earlier in this dispatch may have switched a collider off (a prop that
        // broke) or freed the arbiter (see above): the contact details are gone too.
        DropFreed(pair.Arbiters);
        if (pair.Arbiters.Count == 0 || self.shapes.Count == 0 || other.shapes.Count == 0) return;
        var arb = pair.Arbiters[0];
        ref var data = ref arb.Handle.Data;
        uint mask = data.UsageMask;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var c = ref ContactAt(ref data, k);
            if (info.contactCount == 0)
            {
                info.point = (Vector3)arb.Body1.Position + (Vector3)c.RelativePosition1;
                // Jitter's normal points from Body1 to Body2; ours points toward the receiver.
                bool selfIsBody1 = self.body?.jbody == arb.Body1 || self.staticBody == arb.Body1;
                info.normal = selfIsBody1 ? -(Vector3)c.Normal : c.Normal;
            }
            info.impulse += c.Impulse;
            info.contactCount++;
        }
        _ = selfIsA;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData d, int k)
    {
        switch (k)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }

    private static Vector3 VelocityOf(Collider c)
    {
        var rb = c.body;
        if (rb?.jbody == null) return Vector3.Zero;
        return rb.isKinematic ? rb.kinematicVelocity : rb.stepStartVelocity;
    }

    private const int CollisionKinds =
        1 << (int)EventKind.CollisionEnter | 1 << (int)EventKind.CollisionStay | 1 << (int)EventKind.CollisionExit;

    private static readonly Dictionary<Type, int> ListenerTypes = new();

    /// <summary>
    /// Whether a side of the pair overrides the callback. A component added to either side
    /// since the pair formed is looked at first (its callbacks are heard from then on).
    /// </summary>
    private static bool Hears(ContactPair pair, EventKind kind)
    {
        int seen = ComponentCount(pair.A) + ComponentCount(pair.B);
        if (seen != pair.ComponentsSeen)
        {
            pair.Listens = ListenMask(pair.A) | ListenMask(pair.B);
            pair.ComponentsSeen = seen;
        }
        return (pair.Listens & (1 << (int)kind)) != 0;
    }

    private static int ComponentCount(Collider c)
    {
        var go = c.gameObjectRef;
        if (go == null) return 0;
        int n = go.components.Count;
        var rbGo = c.body?.gameObjectRef;
        return rbGo != null && rbGo != go ? n + rbGo.components.Count : n;
    }

    private static bool ListensForCollisions(Collider c) => (ListenMask(c) & CollisionKinds) != 0;

    /// <summary>The callbacks overridden on the collider's object and on its rigid body's object.</summary>
    private static int ListenMask(Collider c)
    {
        var go = c.gameObjectRef;
        if (go == null) return 0;
        int mask = Overrides(go);
        var rbGo = c.body?.gameObjectRef;
        return rbGo != null && rbGo != go ? mask | Overrides(rbGo) : mask;
    }

    private static int Overrides(GameObject go)
    {
        int mask = 0;
        foreach (var comp in go.components)
            if (comp is Behaviour) mask |= Overrides(comp.GetType());
        return mask;
    }

    private static int Overrides(Type t)
    {
        lock (ListenerTypes)
        {
            if (ListenerTypes.TryGetValue(t, out var v)) return v;
            static int Has(Type t, string name, Type arg, EventKind kind)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, [arg]);
                return m != null && m.DeclaringType != typeof(Behaviour) && m.DeclaringType != typeof(Component) ? 1 << (int)kind : 0;
            }
            v = Has(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision), EventKind.CollisionEnter)
                | Has(t, nameof(Behaviour.OnCollisionStay), typeof(Collision), EventKind.CollisionStay)
                | Has(t, nameof(Behaviour.OnCollisionExit), typeof(Collision), EventKind.CollisionExit)
                | Has(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider), EventKind.TriggerEnter)
                | Has(t, nameof(Behaviour.OnTriggerStay), typeof(Collider), EventKind.TriggerStay)
                | Has(t, nameof(Behaviour.OnTriggerExit), typeof(Collider), EventKind.TriggerExit);
            ListenerTypes[t] = v;
            return v;
        }
    }
}
