namespace Quintorax.Engine;

/// <summary>A component the scene keeps in a list of its kind, with its place in that list so taking it out is no search.</summary>
internal interface ISceneListed
{
    /// <summary>Where the scene keeps it in its list (-1: not in one).</summary>
    int SceneIndex { get; set; }
}
