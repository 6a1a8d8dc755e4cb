/// <summary>
/// Told when a tutorial pipe has finished its one turn. The tutorial's hint component implements it;
/// the rotator finds the first one in the scene.
/// </summary>
public interface IPipeTurnListener
{
    void PipeRotated();
}
