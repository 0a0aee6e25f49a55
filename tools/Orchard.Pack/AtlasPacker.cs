// Atlases: pieces (PNG files or drawings) packed on shelves into one power-of-two texture.
namespace Orchard.Pack;

internal sealed record AtlasPiece(string Name, int Width, int Height, byte[] Rgba, string Source);

internal sealed record PlacedPiece(AtlasPiece Piece, int X, int Y);

internal static class AtlasPacker
{
    /// <summary>Places the pieces (largest first, ties by name) and copies them into one RGBA page, top row first.</summary>
    public static (int Width, int Height, byte[] Rgba, List<PlacedPiece> Placed) Pack(IReadOnlyList<AtlasPiece> pieces, int padding, int maxSide = 4096)
    {
        var order = pieces.OrderByDescending(p => p.Height).ThenBy(p => p.Name, StringComparer.Ordinal).ToList();
        long area = order.Sum(p => (long)(p.Width + padding) * (p.Height + padding));
        if (area > (long)maxSide * maxSide || order.Max(p => p.Width) + 2 * padding > maxSide)
            throw new InvalidOperationException($"the pieces do not fit a {maxSide}x{maxSide} atlas");
        int width = 32;
        while ((long)width * width < area || width < order.Max(p => p.Width) + 2 * padding) width *= 2;
        while (true)
        {
            var placed = new List<PlacedPiece>();
            int x = padding, y = padding, shelf = 0;
            foreach (var p in order)
            {
                if (x + p.Width + padding > width) { x = padding; y += shelf + padding; shelf = 0; }
                placed.Add(new PlacedPiece(p, x, y));
                x += p.Width + padding;
                shelf = Math.Max(shelf, p.Height);
            }
            int used = y + shelf + padding, height = 32;
            while (height < used) height *= 2;
            if (height > width * 2 && width < maxSide) { width *= 2; continue; }
            if (width > maxSide || height > maxSide) throw new InvalidOperationException($"the pieces do not fit a {maxSide}x{maxSide} atlas");
            var page = new byte[width * height * 4];
            foreach (var pp in placed)
                for (int row = 0; row < pp.Piece.Height; row++)
                    Buffer.BlockCopy(pp.Piece.Rgba, row * pp.Piece.Width * 4, page, ((pp.Y + row) * width + pp.X) * 4, pp.Piece.Width * 4);
            placed.Sort((a, b) => string.CompareOrdinal(a.Piece.Name, b.Piece.Name));
            return (width, height, page, placed);
        }
    }
}
