using Engine.UI;

/// <summary>The engine's image under the name the game's templates use; it adds nothing.</summary>
public class UIImage : Image
{
}
