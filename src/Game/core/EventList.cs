/*
 * Gives raisers and listeners one shared set of event names, so a misspelled name fails to compile
 * instead of silently matching nothing. A raiser hands a constant and an EventParam to the hub,
 * and a listener compares the string it receives in OnEventRaise with the same constant. The
 * values are compile-time constants, so an assembly that uses them keeps the old text until it is
 * rebuilt.
 */
namespace TumbleDash.Game.Core;

/// <summary>The names of every event the hub carries. Names are compared exactly, letter case included.</summary>
public static class EventList
{
    public const string NONE = "NONE";

    public static class GamePlay
    {
        public const string GAME_INIT = "GamePlay.GAME_INIT";
        public const string GAME_SPAWN = "GamePlay.GAME_SPAWN";
        public const string GAME_INIT_DONE = "GamePlay.GAME_INIT_DONE";
        public const string GAME_START = "GamePlay.GAME_START";
        public const string GAME_ADD_COIN = "GamePlay.GAME_ADD_COIN";
        public const string GAME_COLLECT_COIN = "GamePlay.GAME_COLLECT_COIN";
        public const string GAME_PLAYER_PASS_DOOR = "GamePlay.GAME_PLAYER_PASS_DOOR";
        public const string GAME_OVER = "GamePlay.GAME_OVER";
        public const string GAME_OVER_UI = "GamePlay.GAME_OVER_UI";
        /// <summary>
        /// DoorManager raises this once per door, on the update its leaf reaches 0 degrees, with
        /// itself as sender and the boxed row number in p0. In a row of three doors,
        /// IsAllDoorClosed stays false until the third has shut.
        /// </summary>
        public const string GAME_CHECK_GAME_OVER = "GamePlay.GAME_CHECK_GAME_OVER";
        public const string GAME_ADD_KEY = "GamePlay.GAME_ADD_KEY";
        public const string GAME_USE_SKIN = "GamePlay.GAME_USE_SKIN";
        public const string GAME_BUY_SKIN_BY_COIN = "GamePlay.GAME_BUY_SKIN_BY_COIN";
        public const string GAME_BUY_SKIN_BY_ADS = "GamePlay.GAME_BUY_SKIN_BY_ADS";
        public const string GAME_OVER_CAMERA = "GamePlay.GAME_OVER_CAMERA";
        public const string GAME_MAIN_PLAYER_FALL = "GamePlay.GAME_MAIN_PLAYER_FALL";
        public const string GAME_ADD_COIN_EFFECT_WIN = "GamePlay.GAME_ADD_COIN_EFFECT_WIN";
        // The two restart events are spelled with a lower-case "p", unlike every other game event.
        public const string GAME_RESTART_ADS = "Gameplay.GAME_RESTART_ADS";
        public const string GAME_RESTART = "Gameplay.GAME_RESTART";
    }

    /// <summary>
    /// The prefix is literal text in each value, so renaming this class leaves the strings
    /// unchanged.
    /// </summary>
    public static class Service
    {
        public const string LOAD_SCENE = "Service.LOAD_SCENE";
        public const string INIT_DONE = "Service.INIT_DONE";
        public const string LOGIN_DONE = "Service.LOGIN_DONE";
        public const string FIREBASE_LOADED = "Service.FIREBASE_LOADED";
        public const string FACEBOOK_LOADED = "Service.FACEBOOK_LOADED";
        public const string INIT_AD_DONE = "Service.INIT_AD_DONE";
        public const string INIT_IAP_DONE = "Service.INIT_IAP_DONE";
        public const string COUNT_ONE_SEC = "Service.COUNT_ONE_SEC";
        public const string REMOTE_CONFIG_LOADED = "Service.REMOTE_CONFIG_LOADED";
        public const string UPDATE_TIME_SERVER = "Service.UPDATE_TIME_SERVER";
    }
}
