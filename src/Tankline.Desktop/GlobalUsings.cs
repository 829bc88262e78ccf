// The game's namespaces the window uses throughout.
global using Tankline.Game.Content;
global using Tankline.Game.Hud;
global using Tankline.Game.Menus;
global using Tankline.Game.Services;
