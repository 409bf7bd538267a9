// The game's namespaces follow its folders; every project that uses the game sees all of them, so a type
// moving between subsystem folders does not ripple through the using lines.
global using DuneCargo.Game;
global using DuneCargo.Game.Audio;
global using DuneCargo.Game.Content;
global using DuneCargo.Game.Content.Art;
global using DuneCargo.Game.Content.Tracks;
global using DuneCargo.Game.Core;
global using DuneCargo.Game.Hud;
global using DuneCargo.Game.Menu;
global using DuneCargo.Game.Menu.Screens;
global using DuneCargo.Game.Promo;
global using DuneCargo.Game.Race;
global using DuneCargo.Game.Race.AI;
global using DuneCargo.Game.Race.Ghosts;
global using DuneCargo.Game.Race.Rules;
global using DuneCargo.Game.Rewards;
global using DuneCargo.Game.Templates;
global using DuneCargo.Game.Ui;
global using DuneCargo.Game.UiEffects;
global using DuneCargo.Game.Vehicles;
global using DuneCargo.Game.Vehicles.Cameras;
global using DuneCargo.Game.Vehicles.Controls;
