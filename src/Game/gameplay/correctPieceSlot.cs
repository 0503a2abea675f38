using System.Text.Json;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>On every drop area: names, through the object it refers to, the piece the area accepts.</summary>
public sealed class correctPieceSlot : Component, IReportsState
{
    public static correctPieceSlot? Instance;
    internal static void ResetStatics() => Instance = null;

    public GameObject correctPiece;

    protected override void OnCreate()
    {
        Instance = this;
    }

    // Lets an outside driver pair each outline with its piece without knowing the level files.
    public void ReportState(IDictionary<string, object?> fields) => fields["accepts"] = correctPiece?.name;
}
