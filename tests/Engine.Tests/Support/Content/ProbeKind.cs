/*
 * Plain enum for ContentProbe; an unset field reads as Small.
 */
namespace TumbleDash.Engine.Tests.Support;

public enum ProbeKind { Small, Large }
