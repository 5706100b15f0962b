using System.Collections;

namespace Empinada.Engine.Core;

/// <summary>A component whose template or scene must set some of its references; it names the first one left unset.</summary>
/// <remarks>What a component needs lives with the component, so one check over every template and scene finds a broken one.</remarks>
public interface ITemplateChecked
{
    /// <summary>What the component misses from its template, worded for a log line, or null when it has everything it needs.</summary>
    string? MissingReference();
}

/// <summary>Asks the components of a world what they miss from their templates.</summary>
public static class TemplateCheck
{
    /// <summary>The name of the first reference that is null or an empty collection, or null when every one is set.</summary>
    public static string? FirstUnset(params ReadOnlySpan<(object? Value, string Name)> references)
    {
        foreach (var (value, name) in references)
        {
            if (value is null or ICollection { Count: 0 })
                return name;
        }
        return null;
    }

    /// <summary>One line per component in <paramref name="world"/>, hidden or not, that misses something: the component and what it misses.</summary>
    public static List<string> Missing(World world)
    {
        var lines = new List<string>();
        foreach (var component in world.FindComponents<ITemplateChecked>(includeInactive: true))
        {
            if (component.MissingReference() is { } missing)
                lines.Add($"{component}: {missing}");
        }
        return lines;
    }
}
