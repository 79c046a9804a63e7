using ICSharpCode.SharpZipLib.Zip;

namespace Kx;

public static partial class ZipUtil
{
    /// <summary>Follows a <see cref="Zip"/>; scripts subclass it to skip entries or watch progress.</summary>
    public class ZipCallback
    {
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
