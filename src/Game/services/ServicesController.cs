using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;

namespace TumbleDash.Game.Services;

/// <summary>The services' configuration asset (ids of outside services, consent and privacy settings).</summary>
public sealed class ServicesConfig
{
}

/// <summary>The one way to reach a service. This first form only registers itself and holds its configuration.</summary>
public sealed class ServicesController : Behaviour, IController
{
    public ServicesConfig config = new();

    public void LocateController() => Controllers.Add(this);
}
