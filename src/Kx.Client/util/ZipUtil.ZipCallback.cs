using ICSharpCode.SharpZipLib.Zip;
using Kx.Lua;

namespace Kx;

public static partial class ZipUtil
{
    /// <summary>Follows a <see cref="Zip"/>; scripts subclass it to skip entries or watch progress.</summary>
    [LuaCallable]
    public class ZipCallback
    {
        [LuaCallable]
        public ZipCallback()
        {
        }

        /// <summary>False skips the entry; a skipped folder is skipped with all its content.</summary>
        public virtual bool OnPreZip(ZipEntry entry) => true;

        public virtual void OnPostZip(ZipEntry entry)
        {
        }

        public virtual void OnFinished(bool result)
        {
        }
    }
}
