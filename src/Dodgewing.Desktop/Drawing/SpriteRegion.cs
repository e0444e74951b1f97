using Dodgewing.Desktop.Art;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dodgewing.Desktop.Drawing;

/// <summary>A sprite as the renderer draws it: its texture, the part of it, nine-slice borders, and whether it tiles.</summary>
internal sealed record SpriteRegion(Texture2D Texture, Rectangle Source, SliceBorders Slice, bool Repeats);
