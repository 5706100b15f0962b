namespace Empinada.Engine.Physics;

/// <summary>An unordered pair of colliders, the key of ignore lists and trigger contacts.</summary>
internal readonly record struct ColliderPair
{
    public ColliderPair(Collider a, Collider b)
    {
        if (a.Id <= b.Id)
            (A, B) = (a, b);
        else
            (A, B) = (b, a);
    }

    public Collider A { get; }

    public Collider B { get; }

    public bool Contains(Collider c) => A == c || B == c;

    public Collider Other(Collider c) => A == c ? B : A;
}
