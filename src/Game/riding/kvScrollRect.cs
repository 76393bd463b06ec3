using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Events;

namespace com.korvane.games;

/// <summary>A scroll view that can be told to ignore drags (its content is then moved by code only).</summary>
public class kvScrollRect : ScrollView
{
    public bool useDrag = true;

    protected override bool CanBeginDrag(PointerEvent e) => useDrag;
}
