namespace ZVLibraryEngineUI;

/// <summary>Marks a widget that follows the game language; it declares no operations.</summary>
public interface ICulturable
{
}
