namespace Kelvora.Game.Rules;

/// <summary>
/// The movements the on-screen pad and the tap relay ask of the local player, whether it is the
/// solo player or a networked one.
/// </summary>
public interface IPlayerControls
{
    void moveLeft();
    void moveRight();
    void moveWait();
    void moveDown();
    void doJump();
}
