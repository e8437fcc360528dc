using System.Reflection;

namespace Quintorax.Game.Tests;

/// <summary>The constants a class declares, read by reflection, so that tests check every one, later ones too.</summary>
internal static class Constants
{
    /// <summary>The values of the public string constants of <paramref name="type"/>, in declaration order.</summary>
    public static string[] StringsOf(Type type) =>
    [
        .. type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!),
    ];
}
