// The engine's and the game's namespaces the window uses throughout.
global using Tankline.Engine.Audio;
global using Tankline.Engine.Input;
global using Tankline.Engine.Physics;
global using Tankline.Engine.Platform;
global using Tankline.Engine.Prefs;
global using Tankline.Engine.Rendering;
global using Tankline.Engine.UI;
global using Tankline.Game.Content;
global using Tankline.Game.Hud;
global using Tankline.Game.Menus;
global using Tankline.Game.Services;
