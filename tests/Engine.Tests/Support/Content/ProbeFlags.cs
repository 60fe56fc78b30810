using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Tests.Support;

[Flags]
public enum ProbeFlags { None = 0, A = 1, B = 2 }
