-- The content version the game scripts came with; a published update replaces this module.
return "1"
