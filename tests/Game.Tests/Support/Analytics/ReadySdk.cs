using TumbleDash.Game.Services;

namespace TumbleDash.Game.Tests.Support;

/// <summary>A kit start-up whose readiness the test sets.</summary>
public sealed class ReadySdk : ISetUpSdkService
{
    public bool Ready;
    public void Init(Action<bool> callback) => callback(Ready);
    public SdkState GetState() => Ready ? SdkState.Initialized : SdkState.NotInit;
    public bool IsReady() => Ready;
}
