namespace PicturePuzzle.Game;

/// <summary>
/// A picture's bytes as the decoder reads them: a stream that never moves past its end. The
/// decoder skips a segment by seeking over its length and asks whether it has reached the end
/// by comparing its place with the length; a segment that names more bytes than the file holds
/// (a JPEG's APP0 of 18 KB in a file of a few hundred bytes) would put it past the end, where
/// that question is never true and it reads nothing forever. Here it lands on the end.
/// </summary>
internal sealed class PictureBytes(byte[] bytes) : MemoryStream(bytes, writable: false)
{
    public override long Seek(long offset, SeekOrigin loc)
    {
        long place = loc switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => Position + offset,
            _ => Length + offset,
        };
        return base.Seek(Math.Clamp(place, 0, Length), SeekOrigin.Begin);
    }

    public override long Position
    {
        get => base.Position;
        set => base.Position = Math.Clamp(value, 0, Length);
    }
}
