namespace Gale;

/// <summary>A component that draws itself into the frame's draw list, before the GUI pass.</summary>
public interface ISceneDrawable
{
    void Draw(DrawList list);
}
