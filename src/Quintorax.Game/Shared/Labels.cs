namespace Quintorax.Game;

/// <summary>Object tags. Compared as exact, case-sensitive strings; an object carries at most one.</summary>
public static class Tags
{
    /// <summary>The collider object inside each player form; only the active form's copy is found.</summary>
    public const string PlayerTag = "PlayerTag";
    public const string PlayerBullet = "PlayerBullet";
    public const string PlayerMissile = "PlayerMissile";
    public const string FireBall = "FireBall";
    public const string GroundPower = "GroundPower";
    public const string EnemyBullet = "EnemyBullet";
    public const string EnemyMissile = "EnemyMissile";
    public const string EnemyRobot = "EnemyRobot";
    public const string EnemyCat = "EnemyCat";

    /// <summary>The health pickup.</summary>
    public const string Health = "health";

    /// <summary>The time pickup.</summary>
    public const string Time = "time";
}

/// <summary>Scenes loaded by name.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Menu = "Menu";
    public const string GamePlay = "GamePlay";
}

/// <summary>Boolean flags of animation controllers.</summary>
public static class AnimFlags
{
    public const string Idle = "idle";
    public const string Run = "run";
    public const string GroundPower = "groundPower";
    public const string MagicAttack = "magicAttack";
    public const string RobotToCat = "RobotToCat";
    public const string RobotToCar = "RobotToCar";
    public const string CatToRobot = "CatToRobot";
    public const string CarToRobot = "CarToRobot";
}

/// <summary>Material property names the game writes.</summary>
public static class MaterialProps
{
    /// <summary>The main texture (and its offset, scrolled on tank tracks).</summary>
    public const string MainTex = "_MainTex";

    /// <summary>The main colour (the player's trail).</summary>
    public const string Color = "_Color";
}

/// <summary>Scene objects looked up by name; exactly one active object of each name in the scene that uses it.</summary>
public static class ObjectNames
{
    /// <summary>The audio source with the button-click sound.</summary>
    public const string ClickSound = "ClickSound";

    /// <summary>The audio source of the background music.</summary>
    public const string AudioSource = "AudioSource";
}
