// The map views and callback interfaces live inside Player_Input; these let game code name them plainly.
global using OnFootActions = Candlelit.Game.Player_Input.OnFootActions;
global using UIActions = Candlelit.Game.Player_Input.UIActions;
global using IOnFootActions = Candlelit.Game.Player_Input.IOnFootActions;
global using IUIActions = Candlelit.Game.Player_Input.IUIActions;
