using Velmora.Desktop;
using Velmora.Engine;

// The game's scenes join the registry here once they exist; until then the renderer check opens.
return DesktopHost.Run(args, new SceneRegistry(), DemoScene.Name);
