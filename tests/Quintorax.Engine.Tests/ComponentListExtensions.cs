namespace Quintorax.Engine.Tests;

/// <summary>A scene object's components of one type as a fresh list, for assertions.</summary>
internal static class ComponentListExtensions
{
    public static List<T> GetComponents<T>(this GameObject go)
        where T : class
    {
        var list = new List<T>();
        go.GetComponents(list);
        return list;
    }
}
