using Engine.Core;
using Engine.Maths;

namespace Engine.Physics.Internal;

/// <summary>
/// The trigger contacts of the world. A pair of colliders is in contact while their shapes touch,
/// at least one of them is a trigger, at least one belongs to a <see cref="KinematicBody"/>, and they
/// do not belong to the same body. Layers do not filter contacts. Each update finds the contacts
/// anew, then reports those that ended (exits) and then those that began (enters).
/// </summary>
internal sealed class TriggerContacts
{
    /// <summary>A contact between two colliders, keyed by the pair in instance-id order; remembers each side's body for the reports.</summary>
    private readonly struct Contact : IEquatable<Contact>
    {
        public readonly Collider A, B;
        public readonly KinematicBody? BodyA, BodyB;

        public Contact(Collider a, Collider b)
        {
            if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
            A = a;
            B = b;
            BodyA = a.Body;
            BodyB = b.Body;
        }

        public bool Equals(Contact other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override bool Equals(object? obj) => obj is Contact other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(A.InstanceId, B.InstanceId);
    }

    private List<Contact> _current = new();
    private HashSet<Contact> _currentSet = new();
    private List<Contact> _found = new();
    private HashSet<Contact> _foundSet = new();

    private readonly List<Collider> _candidates = new();
    private readonly List<ConvexShape> _piecesA = new();
    private readonly List<ConvexShape> _piecesB = new();
    private readonly List<(Contact Contact, bool Enter)> _reports = new();
    private readonly List<ITriggerHandler> _handlers = new();

    public int Count => _current.Count;

    public void Update(IReadOnlyList<Collider> colliders)
    {
        _found.Clear();
        _foundSet.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            var body = a.Body;
            if (body is null) continue;
            _candidates.Clear();
            PhysicsWorld.Overlapping(a.WorldBounds, _candidates);
            foreach (var b in _candidates)
            {
                if (ReferenceEquals(a, b) || !(a.IsTrigger || b.IsTrigger) || ReferenceEquals(b.Body, body)) continue;
                var contact = new Contact(a, b);
                if (_foundSet.Contains(contact) || !Touch(a, b)) continue;
                _foundSet.Add(contact);
                _found.Add(contact);
            }
        }

        _reports.Clear();
        foreach (var contact in _current)
            if (!_foundSet.Contains(contact)) _reports.Add((contact, false));
        foreach (var contact in _found)
            if (!_currentSet.Contains(contact)) _reports.Add((contact, true));

        (_current, _found) = (_found, _current);
        (_currentSet, _foundSet) = (_foundSet, _currentSet);

        foreach (var (contact, enter) in _reports)
        {
            Report(contact.A, contact.BodyA, contact.B, enter);
            Report(contact.B, contact.BodyB, contact.A, enter);
        }
        _reports.Clear();
    }

    private bool Touch(Collider a, Collider b)
    {
        var boxA = a.WorldBounds;
        var boxB = b.WorldBounds;
        var min = System.Numerics.Vector3.Max(boxA.Min, boxB.Min);
        var max = System.Numerics.Vector3.Min(boxA.Max, boxB.Max);
        if (min.X > max.X + Gjk.Tolerance || min.Y > max.Y + Gjk.Tolerance || min.Z > max.Z + Gjk.Tolerance) return false;
        var region = Bounds.FromMinMax(min, max);
        _piecesA.Clear();
        _piecesB.Clear();
        a.AddConvexPieces(region, _piecesA);
        if (_piecesA.Count == 0) return false;
        b.AddConvexPieces(region, _piecesB);
        foreach (var pa in _piecesA)
            foreach (var pb in _piecesB)
                if (ConvexShape.Overlap(pa, pb)) return true;
        return false;
    }

    /// <summary>Tells the handlers on <paramref name="self"/>'s node, and on its body's node, about <paramref name="other"/>.</summary>
    private void Report(Collider self, KinematicBody? body, Collider other, bool enter)
    {
        _handlers.Clear();
        AddHandlers(self.Node);
        if (body is not null && body.IsAlive && !ReferenceEquals(body.Node, self.Node)) AddHandlers(body.Node);
        foreach (var handler in _handlers)
        {
            try
            {
                if (enter) handler.OnTriggerEnter(other);
                else handler.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    private void AddHandlers(Node node)
    {
        foreach (var component in node.Components)
            if (component is ITriggerHandler handler and Behaviour { IsActiveAndEnabled: true }) _handlers.Add(handler);
    }
}
