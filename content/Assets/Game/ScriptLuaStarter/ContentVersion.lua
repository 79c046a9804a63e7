-- The content version the starter scripts came with; a published update replaces this module.
return "1"
