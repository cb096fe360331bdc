using Velmora.Content;
using Velmora.Desktop;
using Velmora.Engine;

return DesktopHost.Run(args, GameScenes.Register(new SceneRegistry()), GameScenes.FirstScene);
