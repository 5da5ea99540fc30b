using PanelDiary.App.L10n;
using PanelDiary.Engine;
using UIFramework;

namespace PanelDiary.App;

/// <summary>
/// Builds the app's interface under its frame loop's root: the colour table, the back stack and the two
/// registries with every configured panel, each tied to the app's services, started in order, and the
/// back key routed to them. The services take the result as their navigation.
/// </summary>
public sealed class AppComposition : IDisposable
{
    private readonly FrameLoop _loop;
    private readonly AppServices _services;
    private bool _disposed;

    private AppComposition(AppServices services, FrameLoop loop, InterfaceConfig config, ColorPicker colors, BackBtnManager backStack,
        ScreenFactory screens, PopupFactory popups)
    {
        _services = services;
        _loop = loop;
        Config = config;
        Colors = colors;
        BackStack = backStack;
        Screens = screens;
        Popups = popups;
    }

    public InterfaceConfig Config { get; }
    public ColorPicker Colors { get; }
    public BackBtnManager BackStack { get; }
    public ScreenFactory Screens { get; }
    public PopupFactory Popups { get; }

    /// <summary>
    /// Creates everything and starts the registries (screens first, then popups).
    /// </summary>
    /// <exception cref="InvalidOperationException">The configuration names panels the catalogue does not know.</exception>
    public static AppComposition Build(AppServices services, InterfaceConfig config, AppCompositionOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        options ??= new AppCompositionOptions();
        var loop = services.Loop;
        var context = new PanelContext(services, config, options);
        var problems = new List<string>();
        // The colour table and the back stack exist before any panel, so constructors may use them.
        var colors = new ColorPicker(config.Colors);
        colors.AttachServices(services);
        var backStack = new BackBtnManager();
        backStack.AttachServices(services);
        // The resource texts are there before any panel binds one; they start in English and follow the label language.
        if (services.Texts == null) services.Register(new Localizer(SupportedLanguage.English)).CurrentLanguage = SupportedLanguage.English;

        var screens = new List<ScreenBase>();
        var positions = new List<int>();
        var later = new List<UIAbstractFactory<ScreenBase>.LaterPanel>();
        for (var position = 0; position < config.Screens.Count; position++)
        {
            var name = config.Screens[position];
            if (options.MakeScreensLater && name != config.DefaultScreen && name != config.CommonScreen && options.Catalog.ScreenType(name) is { } type)
            {
                later.Add(new(position, type, () =>
                {
                    options.Catalog.TryCreateScreen(name, context, out var made);
                    return made!;
                }));
                continue;
            }
            if (options.Catalog.TryCreateScreen(name, context, out var screen))
            {
                screens.Add(screen!);
                positions.Add(position);
            }
            else problems.Add($"screen \"{name}\" is not a known screen (known: {string.Join(", ", options.Catalog.ScreenNames)})");
        }
        var popups = new List<PopupBase>();
        foreach (var name in config.Popups)
        {
            if (options.Catalog.TryCreatePopup(name, context, out var popup)) popups.Add(popup!);
            else problems.Add($"popup \"{name}\" is not a known popup (known: {string.Join(", ", options.Catalog.PopupNames)})");
        }
        var defaultScreen = Pick(screens, config.DefaultScreen, nameof(config.DefaultScreen), "Screens", problems);
        var commonScreen = Pick(screens, config.CommonScreen, nameof(config.CommonScreen), "Screens", problems);
        var defaultPopup = Pick(popups, config.DefaultPopup, nameof(config.DefaultPopup), "Popups", problems);
        if (problems.Count > 0)
        {
            foreach (var panel in screens.Cast<PanelBase>().Concat(popups)) panel.DestroyComponent();
            backStack.DestroyComponent();
            colors.DestroyComponent();
            throw new InvalidOperationException("The interface configuration is wrong: " + string.Join("; ", problems));
        }

        var screenFactory = new ScreenFactory
        {
            DefaultScreen = defaultScreen,
            CommonScreen = commonScreen,
        };
        var popupFactory = new PopupFactory { DefaultPopup = defaultPopup };
        screenFactory.AttachServices(services);
        popupFactory.AttachServices(services);
        // Popups come after the screens so that they are drawn over them.
        loop.Root.AddChild(screenFactory);
        loop.Root.AddChild(popupFactory);
        foreach (var screen in screens) screen.SetActive(false);
        foreach (var popup in popups) popup.SetActive(false);
        screenFactory.StartUp(screens, positions, later);
        popupFactory.StartUp(popups);

        var app = new AppComposition(services, loop, config, colors, backStack, screenFactory, popupFactory);
        services.UseInterface(app);
        loop.BackPressed += app.OnBackPressed;
        return app;
    }

    /// <summary>
    /// The device's back key: an open in-app browser closes; otherwise the key goes to the topmost shown
    /// popup, else to the current screen. While the common (wait) screen is up a request is running and
    /// the key is ignored.
    /// </summary>
    public void OnBackPressed()
    {
        if (_services.Device.Browser is { IsOpen: true } browser)
        {
            browser.Close();
            return;
        }
        var popup = Popups.TopShownPopup();
        if (popup != null)
        {
            popup.OnBackKeyPressed();
            return;
        }
        if (Screens.CommonScreen is { IsActive: true }) return;
        Screens.CurrentScreen?.OnBackKeyPressed();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _loop.BackPressed -= OnBackPressed;
        // Screens never made are not made now only to go.
        foreach (var panel in Screens.MadePanels.ToArray()) panel.DestroyComponent();
        foreach (var panel in Popups.AllPanels) panel.DestroyComponent();
        Screens.DestroyComponent();
        Popups.DestroyComponent();
        BackStack.DestroyComponent();
        Colors.DestroyComponent();
    }

    private static T? Pick<T>(List<T> panels, string? name, string setting, string list, List<string> problems) where T : PanelBase
    {
        if (string.IsNullOrEmpty(name)) return null;
        var panel = panels.FirstOrDefault(p => p.GetType().Name == name);
        if (panel == null) problems.Add($"{setting} \"{name}\" is not in {list}");
        return panel;
    }
}
