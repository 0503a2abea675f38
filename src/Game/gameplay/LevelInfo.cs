using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;

namespace PicturePuzzle.Game;

/// <summary>What a level shows about itself: its picture's name, its place in its category and its clock.</summary>
public sealed class LevelInfo : Component
{
    public readonly record struct Facts(string Name, string Category, int Index, int Count, float Time);

    public Facts facts;
}
