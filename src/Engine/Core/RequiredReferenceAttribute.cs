namespace CityRush.Engine.Core;

/// <summary>Marks a component's field that its scene's builder must fill: the component cannot do
/// its work without it. A built scene is checked for them (<see cref="RequiredReferences"/>).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class RequiredReferenceAttribute : Attribute
{
}
