namespace TumbleDash.Game.Race;

/// <summary>Where the race stands: a new record starts in <see cref="Init"/>.</summary>
public enum GameState
{
    Init = 0,
    Playing = 1,
    Prepare = 2,
    GameOver = 3,
}

/// <summary>The talents a racer's speeds are made of.</summary>
public enum TalentType
{
    Speed = 0,
    DashSpeed = 1,
    DashTime = 2,
    Recovery = 3,
}

/// <summary>The four kinds of cosmetic items. Event payloads carry it boxed as itself, never as a plain int.</summary>
public enum SkinType
{
    Head = 0,
    Body = 1,
    AnimVictory = 2,
    Bracelet = 3,
}

/// <summary>The collider tags racers react to.</summary>
public static class GamePlayTag
{
    public const string KEY = "Key";
    public const string COIN = "Coin";
    public const string DOOR = "Door";
    public const string DASH = "Dash";
    public const string DASHDOWN = "DashDown";
    public const string TRAMPOLINE = "Trampoline";
    public const string FINISH = "Finish";
    public const string SLOPE = "Slope";
    public const string Water = "Water";
}

/// <summary>The stage names level configurations use; each value equals its name, spelling included.</summary>
public static class MapName
{
    public const string StrainghtCity = "StrainghtCity";
    public const string Prison = "Prison";
    public const string Audience = "Audience";
    public const string Beach = "Beach";
    public const string SlideFloor = "SlideFloor";
    public const string SimpleFloor = "SimpleFloor";
    public const string StraightCityNew = "StraightCityNew";
    public const string BridgeNew = "BridgeNew";
    public const string Wood1New = "Wood1New";
    public const string BeachNew = "BeachNew";
}
