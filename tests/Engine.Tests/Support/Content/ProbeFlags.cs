/*
 * Flags enum whose values combine bitwise: A and B together make 3.
 */
namespace TumbleDash.Engine.Tests.Support;

[Flags]
public enum ProbeFlags { None = 0, A = 1, B = 2 }
