-- Game-wide settings read by the scripts.
return { version = 1 }
