-- The entry module; the game script replaces it with its own.
MainLoaded = true
