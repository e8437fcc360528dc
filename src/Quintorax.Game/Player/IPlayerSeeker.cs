namespace Quintorax.Game;

/// <summary>
/// An opponent that watches the player: told to look the player up again after the player is placed and after every
/// change of form, since only the playable form's tagged collider can be found.
/// </summary>
public interface IPlayerSeeker
{
    /// <summary>Looks up the active object tagged "PlayerTag" and takes its parent as the player.</summary>
    void FindPlayer();
}
