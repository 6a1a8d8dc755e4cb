namespace TolvaneGames;

/// <summary>
/// What a detector needs of the pipe piece it sits in: whether the piece is an empty one (type Off).
/// The pipe piece's editor answers it.
/// </summary>
public interface IPipeTypeStatus
{
    bool IsOffPiece { get; }
}
