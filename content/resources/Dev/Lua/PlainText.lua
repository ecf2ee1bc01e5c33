-- Puts a text on a text widget as plain text: tags in it are shown as they are, never obeyed.
return function(widget, text)
    widget._Text.SupportRichText = false
    widget._Text.Content = text
end
