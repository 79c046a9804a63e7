using ICSharpCode.SharpZipLib.Zip;
using Kx.Lua;

namespace Kx;

public static partial class ZipUtil
{
    /// <summary>
    /// Follows an <see cref="UnzipFile(Stream, string, string, UnzipCallback)"/>;
    /// <c>curSize / maxSize</c> is the fraction of the archive extracted so far.
    /// </summary>
    [LuaCallable]
    public class UnzipCallback
    {
        public long maxSize;
        public long curSize;

        [LuaCallable]
        public UnzipCallback()
        {
        }

        public virtual void OnPreAllUnzip(long maxSize) => this.maxSize = maxSize;

        public virtual bool OnPreUnzip(ZipEntry entry) => true;

        public virtual void OnPostUnzip(ZipEntry entry)
        {
            if (entry.CompressedSize > 0)
            {
                curSize += entry.CompressedSize;
            }
        }

        public virtual void OnFinished(bool result)
        {
        }
    }
}
