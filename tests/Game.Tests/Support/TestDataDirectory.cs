using System.Runtime.CompilerServices;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Tests.Support;

/// <summary>
/// Scenes with the services controller write preferences; a test that does not hand the preferences a store of its
/// own would otherwise write them into the user's real data directory. Every test of this assembly therefore starts
/// with the data directory inside the build output: the default of every run this test process starts.
/// </summary>
internal static class TestDataDirectory
{
#pragma warning disable CA2255 // a test assembly sets its process-wide paths before any test runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Redirect() =>
        Application.DefaultDataDirectory = Path.Combine(AppContext.BaseDirectory, "test-data");
}
