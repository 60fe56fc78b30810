namespace TumbleDash.Engine.Content;

/// <summary>
/// A component whose settings content can get wrong in ways the field types do not catch (parts that must fit
/// together, names of objects it works on). The loader asks it to check them while loading, so a mistake is a load
/// error naming the file, line, object and field instead of a surprise when the object is built.
/// </summary>
public interface IContentChecked
{
    /// <summary>
    /// Reports every problem of the settings content gave this component through <paramref name="check"/>. It is called
    /// on a fresh instance that belongs to no object, with the values content sets; references to other objects are
    /// not set yet.
    /// </summary>
    void CheckContent(ContentCheck check);
}

/// <summary>What a component's content check can ask about where it is declared, and where it reports problems.</summary>
public sealed class ContentCheck
{
    private readonly Func<string, bool> m_HasObjectBelow;
    private readonly Action<string, string> m_Report;

    internal ContentCheck(Func<string, bool> hasObjectBelow, Action<string, string> report)
    {
        m_HasObjectBelow = hasObjectBelow;
        m_Report = report;
    }

    /// <summary>Whether an object named <paramref name="name"/> lies anywhere below the component's object, in the file
    /// that declares the component (its own children and what it instances).</summary>
    public bool HasObjectBelow(string name) => m_HasObjectBelow(name);

    /// <summary>Reports a problem with <paramref name="field"/>, which may name a part of a field: "Layout[2].Parent".</summary>
    public void Error(string field, string message) => m_Report(field, message);
}
