using System.Diagnostics;
using FinRush.Platform.Rendering;

namespace FinRush.Platform.Services
{
    /// <summary>
    /// The services a world reaches: games service, share, rate, URL opener and screen capture. Every slot starts with a desktop implementation that needs no window and
    /// touches nothing outside the data folder; <see cref="UseDesktop"/> switches on the parts
    /// that reach the user's desktop (the pictures folder, the browser).
    /// </summary>
    public sealed class ServiceRegistry
    {
        readonly World world;

        internal ServiceRegistry(World world)
        {
            this.world = world;
            Toasts = new Toasts(world);
            UrlOpener = new UrlOpener(world.Log, starter: null);
            Urls = UrlOpener;
            LocalGames = new LocalGamesService(world.DataFolder, world.Log, retryClock: () => world.TimeAsDouble);
            Games = LocalGames;
            PngShare = new PngShareService(folder: null, world.Log, Toasts);
            Share = PngShare;
            RateDialog = new RateDialogService(Urls);
            Rate = RateDialog;
            CaptureScreen = () => ScreenCapture.Capture(world);
        }

        public IGamesService Games { get; set; }
        public IShareService Share { get; set; }
        public IRateService Rate { get; set; }
        public IUrlOpener Urls { get; set; }
        public Toasts Toasts { get; }

        /// <summary>
        /// Reads the finished frame into a picture; called at the end of a frame, after drawing.
        /// The renderer's capture by default (black without a window); null means nothing to read.
        /// </summary>
        public Func<RgbImage?>? CaptureScreen { get; set; }

        // The built-in implementations, for the interface that draws their screens.
        public LocalGamesService LocalGames { get; }
        public PngShareService PngShare { get; }
        public RateDialogService RateDialog { get; }
        public UrlOpener UrlOpener { get; private set; }

        /// <summary>
        /// The desktop: screenshots go to the pictures folder and links open in the browser.
        /// </summary>
        /// <param name="picturesFolder">Overrides <see cref="PicturesFolder.Resolve"/>.</param>
        /// <param name="startProcess">Overrides starting the opener for real.</param>
        /// <param name="openerSearchPath">Overrides PATH as the folders the opener is looked for in.</param>
        public void UseDesktop(string? picturesFolder = null, Func<ProcessStartInfo, bool>? startProcess = null, string? openerSearchPath = null)
        {
            PngShare.Folder = picturesFolder ?? PicturesFolder.Resolve();
            var opener = new UrlOpener(world.Log, startProcess ?? UrlOpener.StartProcess, openerSearchPath, Toasts);
            if (ReferenceEquals(Urls, UrlOpener)) Urls = opener;
            UrlOpener = opener;
            if (ReferenceEquals(Rate, RateDialog)) { RateDialog.UseOpener(Urls); }
        }
    }
}
