using Empinada.Engine.Mathematics;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>A value of a networked component that every peer reads and only the object's owner writes (bool, int, float, Color, FixedText32, FixedText512).</summary>
/// <remarks>Create it in the field's initialiser: it is registered under the field's name when the component is spawned.</remarks>
public sealed class ReplicatedValue<T> : ReplicatedValue where T : struct
{
    private static readonly ValueKind KindOfT = KindOf(typeof(T));
    private T _value;

    /// <summary>A value starting at <paramref name="initial"/>.</summary>
    /// <param name="initial">The value before anyone writes it.</param>
    /// <param name="precision">For a float that changes continuously (a speed, a suspension travel, a lean): the smallest change a viewer
    /// can see. Such a value is sent only when it moves by more than that, rounded to it, with the object's poses (newest wins) rather than
    /// as a reliable message. 0 sends every change reliably.</param>
    public ReplicatedValue(T initial = default, float precision = 0f)
    {
        if (!IsAcceptable(initial))
            throw new ArgumentOutOfRangeException(nameof(initial), "A replicated number must be finite.");
        if (precision != 0f && (typeof(T) != typeof(float) || !(precision > 0f) || !float.IsFinite(precision)))
            throw new ArgumentOutOfRangeException(nameof(precision), "Only a float takes a precision, and it must be positive.");
        _value = initial;
        Precision = precision;
    }

    /// <summary>The smallest change sent, for a continuous float; 0 for a value sent reliably on every change.</summary>
    public float Precision { get; }

    /// <summary>Raised on every peer, the writer's included, with the old and the new value whenever the value changes.</summary>
    public event Action<T, T>? Changed;

    /// <summary>The current value; setting it is refused (and logged) unless this peer owns the spawned object.</summary>
    public T Value
    {
        get => _value;
        set
        {
            var component = Component;
            if (!IsAcceptable(value))
            {
                component?.Log.Error($"{component} refused to write '{FieldName}': a replicated number must be finite.");
                if (component == null)
                    throw new ArgumentOutOfRangeException(nameof(value), "A replicated number must be finite.");
                return;
            }
            if (component != null && !component.MayWrite())
            {
                component.Log.Warning($"{component} refused a write to '{FieldName}': this peer (client {component.LocalClientIdOrNone}) does not own the object.");
                return;
            }
            if (!Set(value))
                return;
            component?.OnValueWritten(this);
        }
    }

    internal override ValueKind Kind => KindOfT;

    internal override WireValue ToWire() => _value switch
    {
        bool b => new WireValue(ValueKind.Bool, b ? 1 : 0),
        int i => new WireValue(ValueKind.Int, i),
        float f => new WireValue(ValueKind.Float, Float: f),
        Color c => new WireValue(ValueKind.Color, Color: c),
        FixedText32 t => new WireValue(ValueKind.Text32, Text: t.Value),
        FixedText512 t => new WireValue(ValueKind.Text512, Text: t.Value),
        _ => throw new InvalidOperationException($"{typeof(T).Name} cannot be replicated."),
    };

    internal override bool TryApply(in WireValue value, bool notify)
    {
        if (value.Kind != KindOfT)
            return false;
        object boxed = value.Kind switch
        {
            ValueKind.Bool => value.Integer != 0,
            ValueKind.Int => (int)value.Integer,
            ValueKind.Float => value.Float,
            ValueKind.Color => value.Color,
            ValueKind.Text32 => new FixedText32(value.Text),
            _ => new FixedText512(value.Text),
        };
        if (notify)
            Set((T)boxed);
        else
            _value = (T)boxed;
        return true;
    }

    /// <inheritdoc />
    public override string ToString() => _value.ToString() ?? string.Empty;

    private bool Set(T value)
    {
        if (EqualityComparer<T>.Default.Equals(_value, value))
            return false;
        var old = _value;
        _value = value;
        var handlers = Changed;
        if (handlers == null)
            return true;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(old, value);
            }
            catch (Exception e)
            {
                var log = Component?.Log;
                if (log == null)
                    throw;
                log.Error($"{Component}: a change handler of '{FieldName}' failed: {e}");
            }
        }
        return true;
    }

    private static bool IsAcceptable(T value) => value switch
    {
        float f => float.IsFinite(f),
        Color c => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A),
        _ => true,
    };

    private static ValueKind KindOf(Type t)
    {
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(int)) return ValueKind.Int;
        if (t == typeof(float)) return ValueKind.Float;
        if (t == typeof(Color)) return ValueKind.Color;
        if (t == typeof(FixedText32)) return ValueKind.Text32;
        if (t == typeof(FixedText512)) return ValueKind.Text512;
        throw new NotSupportedException($"{t.Name} cannot be replicated; use bool, int, float, Color, FixedText32 or FixedText512.");
    }
}
